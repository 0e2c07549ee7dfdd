/*
 * Follows scene changes through their two routes, the asynchronous load and the direct one. An
 * asynchronous operation prepares over several frames, waits at 0.9 until activation is allowed,
 * swaps scenes at the end of a frame and completes in the next one. The tests advance it with Step
 * and watch its progress, the scene name and the objects built.
 */
namespace Engine.Tests.Scene;

public class SceneLoadingTests
{
    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_allowed_then_replaces_the_scene_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Register(1, s => s.CreateObject("new").AddComponent<Probe>().Configure(journal, "new"), "next");
        host.Load(s => s.CreateObject("old").AddComponent<Probe>().Configure(journal, "old"));
        host.Step();
        journal.Clear();

        var op = host.Runtime.Scenes.LoadAsync(1);
        // Asking again for a scene that is already loading returns the same operation and does not
        // start a second load.
        Assert.Same(op, host.Runtime.Scenes.LoadAsync(1));
        host.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("test", host.Scene!.Name);
        Assert.DoesNotContain("new.created", journal);

        // A scale other than 1 is set before the swap to show, at the end of the test, that
        // changing scenes does not reset it.
        host.Runtime.Time.Scale = 0.5f;
        op.AllowActivation = true;
        journal.Clear();
        host.Step();
        // The old scene goes at the end of this frame; the new one is created at the start of the next.
        Assert.Equal(["old.frame", "old.late", "old.disabled", "old.destroyed"], journal);
        Assert.Equal("next", host.Scene!.Name);
        // The name has already changed, but the operation is done only once the new scene's
        // objects have been created in the next frame.
        Assert.False(op.IsDone);

        journal.Clear();
        host.Step();
        Assert.Equal(["new.created", "new.enabled", "new.started", "new.frame", "new.late"], journal);
        Assert.True(op.IsDone);
        Assert.Equal(0.5f, host.Runtime.Time.Scale);
    }

    [Fact]
    public void A_staged_scene_is_built_across_frames_in_the_background_and_at_once_when_loaded_directly()
    {
        var built = new List<string>();
        // Each part is built before its yield, so advancing the iterator once adds exactly one
        // entry.
        IEnumerable<object?> Stages(Engine.Scene s)
        {
            for (int i = 0; i < 3; i++)
            {
                s.CreateObject("part" + i);
                built.Add("part" + i);
                yield return null;
            }
        }
        using var host = new HeadlessHost();
        host.Runtime.Scenes.RegisterStaged(1, "staged", Stages);
        host.Runtime.Scenes.StageBudgetMs = 0;   // one stage a frame
        host.Load(s => s.CreateObject("old"));
        host.Step();

        var op = host.Runtime.Scenes.LoadAsync(1);
        host.Step();
        // The first frame after the request builds no stage; the parts follow one a frame from the
        // second.
        Assert.Empty(built);
        for (int i = 1; i <= 3; i++)
        {
            host.Step();
            Assert.Equal(i, built.Count);
            // Still below 0.9 after the third part: the iterator must be advanced once more before
            // it reports its end.
            Assert.True(op.Progress < 0.9f);
        }
        host.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(3, built.Count);
        op.AllowActivation = true;
        // Two frames are needed, one to swap the scenes at its end and one to create the new scene
        // and finish the operation.
        host.Step(2);
        Assert.True(op.IsDone);
        Assert.Equal(["part0", "part1", "part2"], host.Scene!.Roots.Select(r => r.Name));

        built.Clear();
        host.Runtime.Scenes.Load(1);
        // No Step comes between, so the direct load must have run the three stages inside the
        // call.
        Assert.Equal(3, built.Count);
    }
}
