using System.Text;

namespace Engine.Media;

/// <summary>A named state of an animator layer, playing a clip.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Hash = StateAnimator.StateHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
}

/// <summary>A layer of an animator: its states (the first is the default) and the one playing.</summary>
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";
    public List<AnimatorState> States = new();

    /// <summary>The state playing (the first state until something else is played).</summary>
    public AnimatorState? Current { get; internal set; }

    /// <summary>Time within the current state as a fraction of its clip (a loop keeps counting past 1).</summary>
    public float NormalizedTime { get; internal set; }

    public AnimatorState? Find(int hash)
    {
        foreach (var s in States) if (s.Hash == hash) return s;
        return null;
    }

    public AnimatorLayer Add(AnimatorState state)
    {
        States.Add(state);
        return this;
    }
}

/// <summary>
/// Plays one state per layer at <see cref="Speed"/> × game time in the animation phase. States are found by a
/// stable hash of their name; a play request can set the normalised time, and <see cref="Evaluate"/> applies
/// the pose at once. Later layers override earlier ones where they drive the same property.
/// </summary>
public sealed class StateAnimator : Component
{
    public float Speed = 1f;
    public List<AnimatorLayer> Layers = new();

    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    private AnimationSystem? _system;

    /// <summary>FNV-1a over the UTF-8 bytes of the name; never 0 (0 means "the current state").</summary>
    public static int StateHash(string name)
    {
        const uint offset = 2166136261, prime = 16777619;
        uint h = offset;
        foreach (byte b in Encoding.UTF8.GetBytes(name ?? "")) h = (h ^ b) * prime;
        while (h == 0) h = (h ^ 0xFF) * prime;
        return unchecked((int)h);
    }

    public bool HasState(int layer, int hash) =>
        layer >= 0 && layer < Layers.Count && Layers[layer].Find(hash) != null;

    public int CurrentStateHash(int layer) => layer >= 0 && layer < Layers.Count ? CurrentOf(Layers[layer])?.Hash ?? 0 : 0;

    public float NormalizedTime(int layer) => layer >= 0 && layer < Layers.Count ? Layers[layer].NormalizedTime : 0f;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StateHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Plays a state (hash 0: the layer's current state) on a layer (−1: the first layer that has it), at a
    /// normalised time when one is given; without one a different state starts at 0 and the current one goes on.
    /// </summary>
    public void Play(int hash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer < 0)
        {
            for (int i = 0; i < Layers.Count && layer < 0; i++)
                if (hash == 0 || Layers[i].Find(hash) != null) layer = i;
        }
        if (layer < 0 || layer >= Layers.Count)
        {
            Log.Warning($"Animateur de « {Object?.Name} » : couche {layer} introuvable.");
            return;
        }
        var l = Layers[layer];
        var state = hash == 0 ? CurrentOf(l) : l.Find(hash);
        if (state == null)
        {
            Log.Warning($"Animateur de « {Object?.Name} » : état {hash} introuvable sur la couche {layer}.");
            return;
        }
        bool same = ReferenceEquals(state, CurrentOf(l));
        l.Current = state;
        if (!float.IsNegativeInfinity(normalizedTime)) l.NormalizedTime = float.IsNaN(normalizedTime) ? 0f : normalizedTime;
        else if (!same) l.NormalizedTime = 0f;
    }

    /// <summary>Advances every layer by game seconds (× <see cref="Speed"/>) and applies the pose now; 0 only applies it.</summary>
    public void Evaluate(float dt)
    {
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            var state = CurrentOf(l);
            var clip = state?.Clip;
            if (clip == null) continue;
            float length = clip.Length;
            if (length > 0f && dt != 0f) l.NormalizedTime += dt * Speed * state!.Speed / length;
            float nt = l.NormalizedTime;
            float t = clip.WrapMode == ClipWrapMode.Loop ? (nt - MathF.Floor(nt)) * length : Mathx.Clamp01(nt) * length;
            Bind(clip).Sample(t);
        }
    }

    private static AnimatorState? CurrentOf(AnimatorLayer l) => l.Current ??= l.States.Count > 0 ? l.States[0] : null;

    private BoundClip Bind(AnimationClip clip)
    {
        if (!_bound.TryGetValue(clip, out var b)) _bound[clip] = b = new BoundClip(clip, Object, Log);
        return b;
    }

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
}
