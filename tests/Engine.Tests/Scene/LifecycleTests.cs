/*
 * Pins the order in which a scene runs component callbacks: creation, enabling, start, frame, late
 * frame, disabling and destruction. A test builds objects inside the load callback, or detached
 * and adopted later, drives frames with the host's Step, and compares the string journal its
 * probes share. Setup order matters: Configure must hand a probe its journal before the callbacks
 * of interest run, since a probe without one records nothing. Thrower and Killer add what a probe
 * cannot do, failing in a frame and destroying another object in a frame.
 */
namespace Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_everything_before_any_start_and_starts_before_the_first_frame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            // The journal is attached only after AddComponent returns, yet the creation entry is
            // expected below. Loading must therefore hold callbacks back until after Configure has
            // run.
            s.CreateObject("a").AddComponent<Probe>().Configure(journal, "a");
            s.CreateObject("b").AddComponent<Probe>().Configure(journal, "b");
        });
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled"], journal);
        host.Step();
        // Creation and enabling are paired object by object, but the later phases run across
        // objects: both starts come before either frame, and both frames before either late frame.
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled", "a.started", "b.started", "a.frame", "b.frame", "a.late", "b.late"], journal);
    }

    [Fact]
    public void Creation_runs_inside_instantiation_before_the_caller_sets_a_field()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var template = new SceneObject("template");
        template.AddComponent<Probe>().value = 3;

        var copy = scene.Instantiate(template);
        var probe = copy.GetComponent<Probe>()!;
        // This assignment comes after Instantiate has returned, so OnCreated can no longer see it.
        probe.value = 42;

        // The 3 was copied from the template before OnCreated stored it. A 42 would mean that
        // creation ran late, and -99 that it had not run at all.
        Assert.Equal(3, probe.valueAtCreation);
        Assert.Equal(-99, template.GetComponent<Probe>()!.valueAtCreation); // templates never run
    }

    [Fact]
    public void A_runtime_object_starts_at_the_next_start_point_and_never_gets_a_frame_before_its_start()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        // The scene is already past its first frame here, so the object joins a running scene and
        // not one that is still loading.
        host.Step();
        var detached = new SceneObject("late");
        detached.AddComponent<Probe>().Configure(journal, "n");
        // Adding a component to a detached object runs nothing. Adopt creates and enables it
        // within the call, without waiting for a Step.
        Assert.Empty(journal);
        scene.Adopt(detached);
        Assert.Equal(["n.created", "n.enabled"], journal);
        host.Step();
        Assert.Equal(["n.created", "n.enabled", "n.started", "n.frame", "n.late"], journal);
    }

    [Fact]
    public void First_activation_of_a_never_active_object_creates_once_and_later_toggles_only_enable_and_disable()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject? hidden = null;
        host.Load(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.AddComponent<Probe>().Configure(journal, "h");
            // Switched off while the scene is still being built, the object is not active when
            // creation falls due, so neither the load nor the frame leaves an entry.
            hidden.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);

        hidden!.SetActive(true);
        hidden.SetActive(false);
        hidden.SetActive(true);
        // Three toggles give four entries: the first activation adds creation before enabling, and
        // the later ones only switch between disabled and enabled.
        Assert.Equal(["h.created", "h.enabled", "h.disabled", "h.enabled"], journal);
    }

    [Fact]
    public void Activation_reaches_descendants_parents_first_and_deactivation_children_first()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject? root = null;
        host.Load(s =>
        {
            root = s.CreateObject("root");
            root.AddComponent<Probe>().Configure(journal, "root");
            var child = s.CreateObject("child", root.Transform);
            child.AddComponent<Probe>().Configure(journal, "child");
        });
        // Drops the entries made by loading, so that the comparison below holds only the two
        // toggles.
        journal.Clear();
        root!.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["child.disabled", "root.disabled", "root.enabled", "child.enabled"], journal);
        // The child's own flag stays set throughout. That is why reactivating the root alone
        // brings the child back.
        Assert.True(root.Transform.GetChild(0).Object.IsActiveSelf);
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_when_enabled_again()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        Probe? probe = null;
        host.Load(s => probe = s.CreateObject("a").AddComponent<Probe>().Configure(journal, "a"));
        // The load has already created and enabled the probe, but its start waits for the first
        // Step. Disabling it here catches it between the two.
        probe!.Enabled = false;
        host.Step();
        Assert.DoesNotContain("a.started", journal);
        probe.Enabled = true;
        host.Step();
        // Counting the entries, and not just looking for one, also rules out a second start after
        // the component is enabled again.
        Assert.Equal(1, journal.Count(e => e == "a.started"));
        Assert.Contains("a.frame", journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            // The failing object is created first, so an exception that escaped the frame loop
            // would keep the probe after it from running.
            s.CreateObject("bad").AddComponent<Thrower>();
            s.CreateObject("good").AddComponent<Probe>().Configure(journal, "g");
        });
        host.Step();
        Assert.Contains("g.frame", journal);
        // The logged text has to name both the component type and the callback, which is what lets
        // a reader find the failing code.
        Assert.Contains(host.Errors, e => e.Contains("Thrower.OnFrame"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stops_frame_callbacks_at_once()
    {
        // The first Step runs with no target, so the probe has its start and first frame behind
        // it. Clearing the journal then leaves only the entries of the frame in which it is
        // destroyed.
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject? parent = null, child = null;
        host.Load(s =>
        {
            parent = s.CreateObject("parent");
            parent.AddComponent<Killer>();
            child = s.CreateObject("child", parent.Transform);
            child.AddComponent<Probe>().Configure(journal, "c");
        });
        host.Step();
        journal.Clear();
        parent!.GetComponent<Killer>()!.target = child;
        host.Step();
        // The killer runs first and destroys the child: the child still hangs under its parent in that frame,
        // but gets no frame callback; at the end of the frame it is gone.
        Assert.DoesNotContain("c.frame", journal);
        Assert.Equal(["c.disabled", "c.destroyed"], journal);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child!.IsDestroyed);
        // Measured inside the frame, straight after Destroy, the count is still 1. The 0 asserted
        // above is read after the frame has ended.
        Assert.Equal(1, parent.GetComponent<Killer>()!.childCountAfterDestroy);
    }

    /// <summary>
    /// Destroys its target during the frame callback and records at once how many children its own
    /// transform still has.
    /// </summary>
    private sealed class Killer : Component
    {
        public SceneObject? target;
        /// <summary>
        /// Starts at -1, which no child count can be, so a test can tell that the destroying branch
        /// has not run.
        /// </summary>
        public int childCountAfterDestroy = -1;

        protected internal override void OnFrame()
        {
            // With no target the callback does nothing, which lets a test run ordinary frames
            // before it picks the moment of destruction.
            if (target == null) return;
            Destroy(target);
            childCountAfterDestroy = Transform.ChildCount;
            // Cleared so that the next frame does not ask for the same destruction again.
            target = null;
        }
    }

    /// <summary>
    /// The two rows differ in what is destroyed. Destroying the whole object cancels the pending
    /// start and frame at once, so only the closing pair follows; destroying just the component
    /// lets it run that one frame first.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "n.created", "n.enabled", "n.disabled", "n.destroyed" })]
    // A destroyed component lives out its frame: it still starts and runs before it goes at the end.
    [InlineData(true, new[] { "n.created", "n.enabled", "n.started", "n.frame", "n.late", "n.disabled", "n.destroyed" })]
    public void Destroyed_before_its_first_frame_a_component_is_disabled_then_destroyed_once(bool componentOnly, string[] expected)
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        host.Step();
        var detached = new SceneObject("new");
        var probe = detached.AddComponent<Probe>().Configure(journal, "n");
        // Adoption creates and enables the probe at once, so the destruction requested next falls
        // between enabling and the first start.
        scene.Adopt(detached);
        if (componentOnly) Runtime.DestroyComponent(probe);
        else Runtime.DestroyObject(probe.Object);
        host.Step();
        // A second frame would show a repeated disable or destroy callback as extra entries in the
        // journal.
        host.Step();
        Assert.Equal(expected, journal);
        Assert.True(probe.IsDestroyed);
        Assert.False(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Templates_and_never_active_objects_are_never_created_or_started_and_are_destroyed_without_a_callback()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        SceneObject? hidden = null;
        host.Load(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.AddComponent<Probe>().Configure(journal, "h");
            hidden.SetActive(false);
        });
        var template = new SceneObject("template");
        var onTemplate = template.AddComponent<Probe>().Configure(journal, "t");
        // On a live component this pair of assignments would leave disabled and enabled entries.
        // On a template it must leave none.
        onTemplate.Enabled = false;
        onTemplate.Enabled = true;
        host.Step();
        Runtime.DestroyObject(template);
        // Unlike the template, this object belongs to the scene, so its destruction waits for the
        // end of the next frame, as the two asserts below tell apart.
        Runtime.DestroyObject(hidden);
        Assert.True(template.IsDestroyed); // a template goes at once
        Assert.False(hidden!.IsDestroyed);
        host.Step();
        Assert.Empty(journal);
        Assert.True(hidden.IsDestroyed);
        // Once the object is destroyed its component can no longer be looked up on it.
        Assert.Null(hidden.GetComponent<Probe>());
    }

    [Fact]
    public void Searches_skip_inactive_objects_unless_asked_and_walk_self_first_depth_first()
    {
        using var host = new HeadlessHost();
        SceneObject? root = null;
        host.Load(s =>
        {
            // Builds root with children a, b and c, where a1 sits under a and b is inactive. The
            // probe labels show which objects a search visits and in what order.
            root = s.CreateObject("root");
            var a = s.CreateObject("a", root.Transform);
            s.CreateObject("a1", a.Transform).AddComponent<Probe>().label = "a1";
            var b = s.CreateObject("b", root.Transform);
            b.AddComponent<Probe>().label = "b";
            b.SetActive(false);
            s.CreateObject("c", root.Transform).AddComponent<Probe>().label = "c";
        });
        // The label a1 comes before c although it lies deeper, because the walk finishes the
        // subtree of a before it moves on to the next sibling.
        Assert.Equal(["a1", "c"], root!.FindAllInChildren<Probe>().Select(p => p.label));
        Assert.Equal(["a1", "b", "c"], root.FindAllInChildren<Probe>(includeInactive: true).Select(p => p.label));
        root.SetActive(false);
        // Switching off the root hides a1 and c as well, though their own flags are still set: a
        // search goes by the state of the whole parent chain.
        Assert.Null(root.FindInChildren<Probe>());
        Assert.Null(host.Scene!.FindFirst<Probe>());
        Assert.NotNull(host.Scene.FindFirst<Probe>(includeInactive: true));
    }
}

internal static class ProbeSetup
{
    /// <summary>
    /// Gives a probe its journal and label and returns the same probe, so the call can be chained
    /// after AddComponent. Callbacks that ran before this call are not recorded.
    /// </summary>
    public static Probe Configure(this Probe p, List<string> journal, string label)
    {
        p.journal = journal;
        p.label = label;
        return p;
    }
}
