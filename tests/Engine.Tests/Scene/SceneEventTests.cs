namespace Engine.Tests.Scene;

public class SceneEventTests
{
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
        e.AddListener(() => { log.Add("first"); e.RemoveAllListeners(); e.AddListener(() => log.Add("new")); });
        e.AddListener(() => log.Add("second"));
        e.Invoke();
        e.Invoke();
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
        e.AddPersistent(t, nameof(Target.WithFloat));
        e.AddPersistent(lamp, nameof(SceneObject.SetActive), false);
        e.AddPersistent(t, nameof(Component.Enabled), false);
        e.Invoke(0.5f);
        Assert.Equal(["float 0.5"], t.calls);
        Assert.False(lamp.IsActiveSelf);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void A_stored_call_to_a_missing_method_logs_an_error_and_does_not_throw()
    {
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var e = new SceneEvent();
        e.AddPersistent(new SceneObject("x").AddComponent<Target>(), "Nope");
        e.Invoke(logger);
        Assert.True(log.Contains("Nope", LogLevel.Error));
    }
}
