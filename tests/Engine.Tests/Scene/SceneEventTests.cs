/*
 * Checks events whose calls come from two sources: persistent calls, stored as a target with a
 * member name, and listeners added as delegates at run time. Target records what reached it, so a
 * test can compare the order and the arguments. Where a stored call cannot be resolved, the tests
 * pass a logger with a memory sink to Invoke and count the errors.
 */
namespace Engine.Tests.Scene;

public class SceneEventTests
{
    /// <summary>
    /// The three signatures cover a call without an argument, one with a stored integer and one
    /// that takes the event's own value.
    /// </summary>
    public sealed class Target : Component
    {
        public List<string> calls = new();
        public void NoArg() => calls.Add("none");
        public void WithInt(int v) => calls.Add("int " + v);
        public void WithFloat(float v) => calls.Add("float " + v);
    }

    [Fact]
    public void Removing_the_runtime_listeners_keeps_the_stored_ones()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        var e = new SceneEvent();
        e.AddPersistent(t, nameof(Target.NoArg));
        e.AddPersistent(t, nameof(Target.WithInt), 2);
        int runtimeCalls = 0;
        e.AddListener(() => runtimeCalls++);
        // Clears only the delegate added above. Both stored calls still run afterwards, in the
        // order in which they were added.
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(["none", "int 2"], t.calls);
        Assert.Equal(0, runtimeCalls);
    }

    [Fact]
    public void A_listener_may_replace_the_listeners_of_its_own_event_during_invocation()
    {
        var e = new SceneEvent();
        var log = new List<string>();
        // The first listener empties the list and adds a new entry while the event is still being
        // invoked.
        e.AddListener(() => { log.Add("first"); e.RemoveAllListeners(); e.AddListener(() => log.Add("new")); });
        e.AddListener(() => log.Add("second"));
        e.Invoke();
        e.Invoke();
        // The first Invoke finishes with the listeners it began with, so "second" still runs and
        // "new" waits. The second Invoke then finds only "new".
        Assert.Equal(["first", "second", "new"], log);
    }

    [Fact]
    public void A_valued_event_passes_its_value_to_stored_calls_that_take_it_and_switches_objects()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var obj = scene.CreateObject("o");
        var t = obj.AddComponent<Target>();
        var lamp = scene.CreateObject("lamp");
        var e = new SceneEvent<float>();
        // No argument is stored here, so the 0.5 given to Invoke is passed on. The two calls below
        // store false and receive that instead.
        e.AddPersistent(t, nameof(Target.WithFloat));
        e.AddPersistent(lamp, nameof(SceneObject.SetActive), false);
        // Enabled is a property, so a stored call may name a property to set as well as a method.
        e.AddPersistent(t, nameof(Component.Enabled), false);
        e.Invoke(0.5f);
        Assert.Equal(["float 0.5"], t.calls);
        Assert.False(lamp.IsActiveSelf);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void A_stored_call_to_a_missing_method_logs_one_error_and_does_not_throw_while_the_others_run()
    {
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var t = new SceneObject("x").AddComponent<Target>();
        var e = new SceneEvent();
        e.AddPersistent(t, "Nope");
        e.AddPersistent(t, nameof(Target.NoArg));
        // Three invocations must give one error, not three, while the valid call stored after the
        // broken one runs each time.
        for (int i = 0; i < 3; i++) e.Invoke(logger);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Nope"));
        Assert.Equal(["none", "none", "none"], t.calls);
    }

    [Fact]
    public void A_stored_call_resolves_again_when_its_target_changes()
    {
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var first = new SceneObject("a").AddComponent<Target>();
        var e = new SceneEvent();
        e.AddPersistent(first, nameof(Target.WithInt), 1);
        e.Invoke(logger);
        var lamp = new SceneObject("lamp");
        // Changing the target must drop the method found for the old one.
        e.Persistent[0].Target = lamp; // a lamp has no such method: reported once, for the new target
        e.Invoke(logger);
        e.Invoke(logger);
        var second = new SceneObject("b").AddComponent<Target>();
        e.Persistent[0].Target = second;
        e.Invoke(logger);
        Assert.Equal(["int 1"], first.calls);
        // The same stored call, with its argument 1, works again on a target that has the method,
        // even after the failed attempts on the lamp.
        Assert.Equal(["int 1"], second.calls);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("WithInt"));
    }
}
