using System.Numerics;

namespace Engine.Media;

/// <summary>
/// The mixer model: in the output phase of every frame it advances each playing source by the real frame
/// time (so sounds go on while game time is stopped), ends clips, removes finished one-shots, and computes
/// each voice's gain and pan from the active listener. An output device, when there is one, reads the result.
/// </summary>
public sealed class AudioSystem : IRuntimeService
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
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
    /// Plays a clip once at a world position: a temporary positional source (logarithmic fade from 1 m to
    /// 500 m) on an object of its own, destroyed when the clip ends. Null without a clip or an active scene.
    /// </summary>
    public AudioSource? PlayAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var scene = _runtime.ActiveScene;
        if (clip == null || scene == null) return null;
        var obj = scene.CreateObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.RolloffMode = RolloffMode.Logarithmic;
        source.MinDistance = 1f;
        source.MaxDistance = 500f;
        source.Volume = volume;
        source.IsOneShot = true;
        source.Play();
        return source;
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
            if (s.Advance(realSeconds) && s.IsOneShot) Runtime.DestroyObject(s.Object);
            s.Mix(lp, lr);
        }
    }
}

public static class AudioRuntimeExtensions
{
    /// <summary>The runtime's audio mixer model.</summary>
    public static AudioSystem Audio(this Runtime runtime) => runtime.Service<AudioSystem>();
}
