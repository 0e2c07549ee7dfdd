namespace Engine;

/// <summary>What a step sequence waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(bool timed, float duration) { IsTimed = timed; Duration = duration; }

    public bool IsTimed { get; }

    /// <summary>Game seconds to wait (timed waits only).</summary>
    public float Duration { get; }

    /// <summary>Resume in the next frame (also while game time is stopped).</summary>
    public static Wait Frame => default;

    /// <summary>Resume once the game clock has advanced by that many seconds (stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(true, seconds);
}

/// <summary>A running step sequence; a handle to stop it.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps;
    internal long YieldFrame;
    internal bool Timed;
    internal double ResumeClock;

    public bool IsRunning { get; private set; } = true;

    internal bool Executing;

    /// <summary>Ends the sequence; when called from inside one of its own steps, that step still runs to its yield.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!Executing) DisposeSteps();
    }

    internal void DisposeSteps()
    {
        try { Steps.Dispose(); } catch { /* a finally block that throws must not break the caller */ }
    }
}

/// <summary>The runtime's step sequences, resumed once per frame in start order.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime _rt;
    private readonly List<Sequence> _running = new();
    private bool _needsCompaction;

    internal SequenceRunner(Runtime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, IEnumerator<Wait> steps)
    {
        if (steps == null) return null;
        if (!owner.Object.IsLive || !owner.Object.IsActiveInHierarchy || owner.Object.IsDestroying)
        {
            _rt.Log.Error($"Séquence refusée : \"{owner.Object.Name}\" est inactif ({owner.GetType().Name}).");
            return null;
        }
        var seq = new Sequence(owner, steps);
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Stop();
        _needsCompaction = true;
    }

    internal void StopOwnedBy(SceneObject inactiveRoot)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Owner.Object.Transform.IsUnder(inactiveRoot.Transform)) { s.Stop(); _needsCompaction = true; }
        }
    }

    internal void StopForScene(Scene scene)
    {
        foreach (var s in _running) if (s.Owner.Object.Scene == scene || s.Owner.Object.Scene == null) s.Stop();
        _needsCompaction = true;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next.</summary>
    internal void Resume()
    {
        long frame = _rt.Time.FrameCount;
        double clock = _rt.Time.Clock;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) { _needsCompaction = true; continue; }
            var obj = s.Owner.Object;
            if (obj.IsDestroying || obj.IsDestroyed || s.Owner.IsDestroyed) { s.Stop(); _needsCompaction = true; continue; }
            if (frame <= s.YieldFrame) continue;
            if (s.Timed && clock < s.ResumeClock) continue;
            Advance(s);
            if (!s.IsRunning) _needsCompaction = true;
        }
        if (_needsCompaction)
        {
            _running.RemoveAll(static s => !s.IsRunning);
            _needsCompaction = false;
        }
    }

    private void Advance(Sequence s)
    {
        bool more;
        s.Executing = true;
        try { more = s.Steps.MoveNext(); }
        catch (Exception e)
        {
            _rt.Log.Error($"Séquence de {s.Owner.GetType().Name} sur \"{s.Owner.Object.Name}\" interrompue : {e}");
            more = false;
        }
        finally { s.Executing = false; }
        if (!s.IsRunning) { s.DisposeSteps(); return; }
        if (!more) { s.Stop(); return; }
        var w = s.Steps.Current;
        s.YieldFrame = _rt.Time.FrameCount;
        s.Timed = w.IsTimed;
        s.ResumeClock = _rt.Time.Clock + (w.IsTimed ? w.Duration : 0f);
    }
}
