using System.Numerics;

namespace Engine.Media;

/// <summary>
/// The mixer model: in the output phase of every frame it advances each playing source by the real frame
/// time (so sounds go on while game time is stopped), ends clips, hides finished one-shots for reuse, and
/// computes each voice's gain and pan from the active listener. An output device, when there is one, reads the
/// result.
/// </summary>
public sealed class AudioSystem : IRuntimeService
{
    private const string OneShotName = "One shot audio";

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    // One-shot sources whose clip has ended, their objects hidden, waiting for the next PlayAtPoint.
    private readonly List<AudioSource> _idleOneShots = new();
    private readonly List<AudioSource> _endedOneShots = new();
    private Runtime _runtime = null!;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Add(LoopPhase.Output, static rt => rt.Service<AudioSystem>().Mix(rt.Time.UnscaledDeltaTime));
    }

    /// <summary>Enabled sources on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener positional sounds are heard from (the last one enabled), or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// Plays a clip once at a world position: a positional source (logarithmic fade from 1 m to 500 m) on an
    /// object of its own, hidden when the clip ends and then reused by a later call, so steady one-shots (every
    /// footstep) make no new objects. Null without a clip or an active scene.
    /// </summary>
    public AudioSource? PlayAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var scene = _runtime.ActiveScene;
        if (clip == null || scene == null) return null;
        var source = TakeIdleOneShot(scene);
        SceneObject obj;
        if (source == null)
        {
            obj = scene.CreateObject(OneShotName);
            obj.SetActive(false);
            source = obj.AddComponent<AudioSource>();
            source.IsOneShot = true;
        }
        else obj = source.Object;
        obj.Transform.Position = position;
        // Whatever an earlier caller changed on the source is set back, so every call plays the same way.
        source.Clip = clip;
        source.Loop = false;
        source.PlayOnStart = true;
        source.Pitch = 1f;
        source.SpatialBlend = 1f;
        source.DopplerLevel = 1f;
        source.RolloffMode = RolloffMode.Logarithmic;
        source.CustomRolloff = null;
        source.MinDistance = 1f;
        source.MaxDistance = 500f;
        source.Volume = volume;
        source.Enabled = true;
        // Enabling plays it from the start.
        obj.SetActive(true);
        return source;
    }

    /// <summary>A hidden one-shot of the scene to reuse, or null; sources gone with their scene are dropped.</summary>
    private AudioSource? TakeIdleOneShot(Scene scene)
    {
        for (int i = _idleOneShots.Count - 1; i >= 0; i--)
        {
            var s = _idleOneShots[i];
            _idleOneShots.RemoveAt(i);
            var obj = s.Object;
            // Destroyed, gone with its scene, or woken by someone else: no longer ours to hand out.
            if (s.IsDestroyed || obj.IsDestroyed || obj.IsDestroying || obj.Scene != scene || obj.IsActiveSelf) continue;
            return s;
        }
        return null;
    }

    /// <summary>One mixer step of real seconds (the output phase calls it with the frame's real time).</summary>
    public void Mix(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        Vector3 lp = Vector3.Zero;
        Quaternion lr = Quaternion.Identity;
        var listener = Listener;
        if (listener != null)
        {
            lp = listener.Transform.Position;
            lr = listener.Transform.Rotation;
        }
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.Advance(realSeconds) && s.IsOneShot) _endedOneShots.Add(s);
            s.Mix(lp, lr);
        }
        // Hidden after the walk: hiding takes the source out of the list being walked.
        for (int i = 0; i < _endedOneShots.Count; i++)
        {
            var s = _endedOneShots[i];
            var obj = s.Object;
            if (obj.IsDestroyed || obj.IsDestroying) continue;
            obj.SetActive(false);
            _idleOneShots.Add(s);
        }
        _endedOneShots.Clear();
    }
}

public static class AudioRuntimeExtensions
{
    /// <summary>The runtime's audio mixer model.</summary>
    public static AudioSystem Audio(this Runtime runtime) => runtime.Service<AudioSystem>();
}
