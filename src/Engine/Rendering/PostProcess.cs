namespace Engine.Rendering;

/// <summary>A post-processing effect's settings.</summary>
public abstract class PostEffect
{
    public bool active = true;
}

/// <summary>Bloom: bright parts (above the threshold) glow by the intensity, spreading by the scatter.</summary>
[Serializable]
public sealed class Bloom : PostEffect
{
    public float intensity;
    public float threshold = 0.9f;
    public float scatter = 0.7f;

    public float Intensity { get => intensity; set => intensity = value; }
    public float Threshold { get => threshold; set => threshold = value; }
    public float Scatter { get => scatter; set => scatter = value; }
}

/// <summary>A set of post-processing effects, at most one of each kind.</summary>
public sealed class PostProcessProfile
{
    private readonly List<PostEffect> _effects = new();

    public T Add<T>() where T : PostEffect, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var e = new T();
        _effects.Add(e);
        return e;
    }

    public bool TryGet<T>(out T effect) where T : PostEffect
    {
        foreach (var e in _effects)
            if (e is T t) { effect = t; return true; }
        effect = null!;
        return false;
    }

    public IReadOnlyList<PostEffect> Effects => _effects;
}

/// <summary>Applies a profile's effects to the cameras (a global volume).</summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile? profile;
    public float weight = 1f;

    public PostProcessProfile? Profile { get => profile; set => profile = value; }

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}
