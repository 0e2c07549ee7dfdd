using System.Numerics;

namespace Engine.Media;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum RolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays a clip, flat (spatial blend 0) or from its object's position (1), in real time: it keeps playing while
/// game time is stopped. Disabling it stops it and rewinds it; enabling it (including when its object becomes
/// active) plays from the start when <see cref="PlayOnStart"/> is set and leaves it stopped otherwise.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State : byte { Stopped, Playing, Paused }

    [Stored] private AudioClip? _clip;
    [Stored] private float _volume = 1f;

    public bool Loop;
    /// <summary>Play from the start whenever the source becomes enabled.</summary>
    public bool PlayOnStart = true;
    /// <summary>Playback rate; 1 is normal speed.</summary>
    public float Pitch = 1f;
    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend;
    /// <summary>Kept for scenes; the mixer applies no pitch shift from motion.</summary>
    public float DopplerLevel = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public RolloffMode RolloffMode = RolloffMode.Logarithmic;
    /// <summary>Gain over distance ÷ <see cref="MaxDistance"/> (0..1), used with <see cref="RolloffMode.Custom"/>.</summary>
    public Curve? CustomRolloff;

    private State _state;
    private double _time;
    private AudioSystem? _system;

    /// <summary>The clip; giving a different one stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _state = State.Stopped;
            _time = 0;
            Generation++;
        }
    }

    /// <summary>Volume, kept in 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Playback position in seconds; setting it seeks (kept within the clip).</summary>
    public new float Time
    {
        get => (float)_time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
            Generation++;
        }
    }

    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>Gain the mixer computed in the last output phase (volume × distance attenuation).</summary>
    public float Gain { get; internal set; }

    /// <summary>Left (−1) to right (1) balance the mixer computed from the listener.</summary>
    public float Pan { get; internal set; }

    /// <summary>Bumped whenever playback starts, restarts, seeks or changes clip, so an output can re-sync.</summary>
    public int Generation { get; private set; }

    /// <summary>A one-shot source made by <see cref="AudioSystem.PlayAtPoint"/>, destroyed when its clip ends.</summary>
    internal bool IsOneShot { get; set; }

    /// <summary>
    /// Starts playback: from the current position when stopped there or paused, from the start when already
    /// playing or when the position is at the end of the clip.
    /// </summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"La source audio de \"{Object?.Name}\" est désactivée : lecture impossible.");
            return;
        }
        if (_state == State.Playing || _time >= _clip.Length) _time = 0;
        _state = State.Playing;
        Generation++;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> or <see cref="Play"/> goes on from it.</summary>
    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state == State.Paused) _state = State.Playing;
    }

    /// <summary>Stops and rewinds to 0 s.</summary>
    public void Stop()
    {
        if (_state == State.Stopped && _time == 0) return;
        _state = State.Stopped;
        _time = 0;
        Generation++;
    }

    protected internal override void OnEnabled()
    {
        _system = Runtime?.Service<AudioSystem>();
        _system?.Add(this);
        _time = 0;
        _state = State.Stopped;
        if (PlayOnStart && _clip != null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>Moves the playhead by real seconds; true when a clip that does not loop has just ended.</summary>
    internal bool Advance(float seconds)
    {
        if (_state != State.Playing || _clip == null) return false;
        double length = _clip.Length;
        _time += seconds * Math.Max(0f, Pitch);
        if (_time < length) return false;
        if (Loop && length > 0)
        {
            _time %= length;
            return false;
        }
        // An ended clip reports its full length as its position until it is played or rewound again.
        _time = length;
        _state = State.Stopped;
        return true;
    }

    /// <summary>Attenuation for a listener at a distance, before the spatial blend.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(MinDistance, 1e-4f);
        float max = MathF.Max(MaxDistance, min);
        switch (RolloffMode)
        {
            case RolloffMode.Linear:
                if (distance <= min) return 1f;
                if (distance >= max) return 0f;
                return 1f - (distance - min) / (max - min);
            case RolloffMode.Custom:
                return CustomRolloff == null ? 1f : Mathx.Clamp01(CustomRolloff.Evaluate(Mathx.Clamp01(distance / max)));
            default:
                // Inverse distance past the minimum, held at its value from the maximum on.
                return distance <= min ? 1f : min / MathF.Min(distance, max);
        }
    }

    internal void Mix(Vector3 listenerPosition, Quaternion listenerRotation)
    {
        float blend = Mathx.Clamp01(SpatialBlend);
        if (blend <= 0f)
        {
            Gain = _volume;
            Pan = 0f;
            return;
        }
        var offset = Transform.Position - listenerPosition;
        float distance = offset.Length();
        float pan = 0f;
        if (distance > 1e-5f)
        {
            var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
            pan = Math.Clamp(local.X / distance, -1f, 1f);
        }
        Gain = _volume * (1f - blend + blend * Attenuation(distance));
        Pan = pan * blend;
    }
}

/// <summary>Where positional sounds are heard from; the last one enabled wins.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    protected internal override void OnEnabled()
    {
        _system = Runtime?.Service<AudioSystem>();
        _system?.AddListener(this);
    }

    protected internal override void OnDisabled()
    {
        _system?.RemoveListener(this);
        _system = null;
    }
}
