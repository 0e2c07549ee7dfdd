/*
 * Supplies two components that make engine behaviour visible to tests. Probe writes its callbacks
 * as "label.event" into a list that several probes can share, and Runner starts a sequence from
 * its start callback and keeps the handle.
 */
namespace Engine.Tests.Scene;

/// <summary>A component that records its callbacks into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// While this is null, callbacks are silently not recorded.
    /// </summary>
    public List<string>? journal;
    public string label = "p";
    public int value;
    /// <summary>
    /// Stays -99 until OnCreated copies the value field, so -99 means that creation has not run.
    /// </summary>
    public int valueAtCreation = -99;

    private void Note(string what) => journal?.Add($"{label}.{what}");

    protected internal override void OnCreated() { valueAtCreation = value; Note("created"); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>A component that runs a sequence given by the test.</summary>
public sealed class Runner : Component
{
    public Func<Runner, IEnumerator<Wait>>? startWith;
    public Sequence? running;

    protected internal override void OnStarted()
    {
        // Calling startWith only makes the iterator; its body begins inside StartSequence. During
        // that first step the running field is therefore still null.
        if (startWith != null) running = StartSequence(startWith(this));
    }
}
