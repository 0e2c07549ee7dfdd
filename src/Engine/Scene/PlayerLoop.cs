namespace Engine;

/// <summary>Points of the frame where engine modules run their own work.</summary>
public enum LoopPhase
{
    /// <summary>Before input: the frame's time is known.</summary>
    FrameStart,
    /// <summary>Device snapshots, input-action callbacks, headset hover events.</summary>
    Input,
    /// <summary>Once per physics step (trigger contacts are dispatched here).</summary>
    FixedStep,
    /// <summary>After the frame callbacks: pointer, click, submit and selection events.</summary>
    Ui,
    /// <summary>After the step sequences: clip players, animators and their events.</summary>
    Animation,
    /// <summary>After the late-frame callbacks: camera drivers and the like.</summary>
    AfterLateFrame,
    /// <summary>After destruction and scene switches: audio mixing and other output models.</summary>
    Output,
}

/// <summary>A module of the engine that lives as long as the runtime and hooks itself into the loop.</summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime);
}

/// <summary>Hooks of the engine modules, run in order within each phase.</summary>
public sealed class PlayerLoop
{
    private readonly List<(int Order, long Seq, Action<Runtime> Hook)>[] _hooks;
    private long _seq;

    internal PlayerLoop()
    {
        _hooks = new List<(int, long, Action<Runtime>)>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new();
    }

    /// <summary>Adds a hook; lower orders run first, equal orders in the order added.</summary>
    public void Add(LoopPhase phase, Action<Runtime> hook, int order = 0)
    {
        var list = _hooks[(int)phase];
        list.Add((order, _seq++, hook));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    }

    public void Remove(LoopPhase phase, Action<Runtime> hook) => _hooks[(int)phase].RemoveAll(h => h.Hook == hook);

    internal void Run(LoopPhase phase, Runtime rt)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Hook(rt); }
            catch (Exception e) { rt.Log.Error($"{phase} : {e}"); }
        }
    }
}
