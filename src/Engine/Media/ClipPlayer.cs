namespace Engine.Media;

/// <summary>
/// Plays named clips on its object in game time (frozen while time is stopped), in the animation phase.
/// Playing a clip stops the others; asking for the clip that is already playing keeps its time, while a
/// stopped or ended clip starts again from 0. A clip that plays once samples its last frame, fires its end
/// events and stops, leaving its values in place. Events call methods by name on the object's components,
/// found once when the clip is first played (an event that no component receives is logged then, once).
/// </summary>
public sealed class ClipPlayer : Component
{
    public List<AnimationClip> Clips = new();
    /// <summary>The clip <see cref="Play()"/> plays; the first of <see cref="Clips"/> when unset.</summary>
    public AnimationClip? DefaultClip;

    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    private AnimationClip? _current;
    private float _time;
    private bool _playing;
    private bool _fresh;
    private int _serial;
    private AnimationSystem? _system;

    /// <summary>The clip being played (or last played).</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Time of the current clip within its cycle, in seconds.</summary>
    public float CurrentTime => _time;

    public AnimationClip? GetClip(string name)
    {
        if (DefaultClip != null && DefaultClip.Name == name) return DefaultClip;
        foreach (var c in Clips) if (c != null && c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        var clip = DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null);
        if (clip == null)
        {
            Log.Warning($"Lecteur d'animation de « {Object?.Name} » : pas de clip par défaut.");
            return false;
        }
        Start(clip);
        return true;
    }

    /// <summary>Plays a clip by name ("" is the default clip); false when the player has no such clip.</summary>
    public bool Play(string name)
    {
        if (string.IsNullOrEmpty(name)) return Play();
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning($"Lecteur d'animation de « {Object?.Name} » : clip « {name} » introuvable.");
            return false;
        }
        Start(clip);
        return true;
    }

    private void Start(AnimationClip clip)
    {
        if (_playing && ReferenceEquals(_current, clip)) return;
        _current = clip;
        _time = 0f;
        _playing = true;
        _fresh = true;
        _serial++;
    }

    /// <summary>Stops playing and rewinds; the animated values stay where they are.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0f;
        _serial++;
    }

    /// <summary>Whether any clip (or the named one) is playing.</summary>
    public bool IsPlaying(string? name = null) =>
        _playing && _current != null && (name == null || _current.Name == name);

    /// <summary>A clip's length in seconds (0 when the player has no clip of that name).</summary>
    public float Length(string name) => GetClip(name)?.Length ?? 0f;

    protected internal override void OnEnabled()
    {
        _system = Runtime?.Service<AnimationSystem>();
        _system?.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _system?.Remove(this);
        _system = null;
    }

    private BoundClip Bind(AnimationClip clip)
    {
        if (!_bound.TryGetValue(clip, out var b)) _bound[clip] = b = new BoundClip(clip, Object, Log);
        return b;
    }

    /// <summary>Advances by game seconds: samples the clip, then fires the events the playhead crossed.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _current == null) return;
        var clip = _current;
        var bound = Bind(clip);
        float length = clip.Length;
        float from = _time;
        bool includeFrom = _fresh;
        int serial = _serial;
        if (dt <= 0f)
        {
            bound.Sample(_time);
            return;
        }
        _fresh = false;
        float to = from + dt;
        var log = Log;

        if (clip.WrapMode == ClipWrapMode.Loop && length > 0f)
        {
            // Each wrapped cycle fires its events once, in order; the 0 s events open every new cycle.
            int cycles = 0;
            while (to > length && cycles++ < 1000)
            {
                to -= length;
                if (!FireBetween(bound, from, length, includeFrom, serial, log)) return;
                from = 0f;
                includeFrom = true;
            }
            if (to > length) to %= length;
            _time = to;
            bound.Sample(to);
            FireBetween(bound, from, to, includeFrom, serial, log);
            return;
        }

        bool ends = to >= length;
        if (ends) to = length;
        _time = to;
        bound.Sample(to);
        if (!FireBetween(bound, from, to, includeFrom, serial, log)) return;
        if (ends && clip.WrapMode == ClipWrapMode.Once && serial == _serial) _playing = false;
    }

    /// <summary>Fires events in (from, to] (or [from, to]); false when a receiver changed what is playing.</summary>
    private bool FireBetween(BoundClip bound, float from, float to, bool includeFrom, int serial, Logger log)
    {
        for (int i = 0; i < bound.EventCount; i++)
        {
            float t = bound.EventTime(i);
            if (t > to) break;
            if (t < from || t == from && !includeFrom) continue;
            bound.Fire(i, log);
            if (serial != _serial) return false;
        }
        return true;
    }
}
