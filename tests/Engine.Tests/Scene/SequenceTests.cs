/*
 * Covers sequences, iterators that a component runs one step at a time by yielding waits. The
 * first step runs inside StartSequence, and later ones run as frames are stepped and the yielded
 * wait has passed. Most tests start them through Runner, either from its start callback or by
 * calling StartSequence directly, and read the result from a list filled by the iterator. They
 * also fix what ends a sequence: its handle, its object's deactivation or an exception.
 */
namespace Engine.Tests.Scene;

public class SequenceTests
{
    /// <summary>
    /// Records the frame number before yielding, so the list shows in which frame each step ran.
    /// </summary>
    private static IEnumerator<Wait> CountFrames(List<long> frames, Runner r, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            frames.Add(r.Runtime!.Time.FrameCount);
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_then_one_step_per_frame_also_at_time_scale_zero()
    {
        var frames = new List<long>();
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("r").AddComponent<Runner>().startWith = r => CountFrames(frames, r, 4));
        host.Runtime.Time.Scale = 0f;
        host.Step(5);
        // The first entry is 1, the frame in which the start callback ran. The fifth frame only
        // lets the loop end and adds nothing.
        Assert.Equal([1, 2, 3, 4], frames);
    }

    [Fact]
    public void A_timed_wait_stands_still_while_time_is_stopped_and_resumes_in_the_first_frame_past_its_end()
    {
        double? resumedAt = null;
        IEnumerator<Wait> Waiter(Runner r)
        {
            yield return Wait.Seconds(1f);
            resumedAt = r.Runtime!.Time.Clock;
        }
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("r").AddComponent<Runner>().startWith = Waiter);
        host.Runtime.Time.Scale = 0f;
        // Twenty seconds of frame time pass at scale 0, but the clock that the wait follows does
        // not move.
        host.Step(200, 0.1f);
        Assert.Null(resumedAt);

        host.Runtime.Time.Scale = 1f;
        // Nine frames bring the clock to about 0.9, short of the one second asked for.
        host.Step(9, 0.1f);
        Assert.Null(resumedAt);
        host.Step(2, 0.1f);
        Assert.NotNull(resumedAt);
        // The upper bound of 1.1 allows for rounding in the summed 0.1 steps: the wait may end in
        // the tenth frame or the eleventh.
        Assert.InRange(resumedAt!.Value, 1.0, 1.1 + 1e-6);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_deactivated_but_not_when_its_component_is_disabled()
    {
        var frames = new List<long>();
        using var host = new HeadlessHost();
        Runner? runner = null;
        host.Load(s => (runner = s.CreateObject("r").AddComponent<Runner>()).startWith = r => CountFrames(frames, r, 100));
        host.Step(2);
        runner!.Enabled = false;
        host.Step(2);
        // Two frames before disabling and two after give four entries, so the disabled component
        // did not hold its sequence up.
        Assert.Equal(4, frames.Count);

        runner.Object.SetActive(false);
        // Reactivation does not revive the sequence, and the start callback does not run a second
        // time to make a new one.
        runner.Object.SetActive(true);
        host.Step(3);
        Assert.Equal(4, frames.Count);
        Assert.False(runner.running!.IsRunning);
    }

    [Fact]
    public void Several_sequences_on_one_owner_run_side_by_side_and_stop_by_handle()
    {
        var log = new List<string>();
        IEnumerator<Wait> Tick(string name)
        {
            while (true) { log.Add(name); yield return Wait.Frame; }
        }
        using var host = new HeadlessHost();
        Runner? runner = null;
        host.Load(s => runner = s.CreateObject("r").AddComponent<Runner>());
        host.Step();
        var a = runner!.StartSequence(Tick("a"));
        runner.StartSequence(Tick("b"));
        host.Step();
        runner.StopSequence(a);
        host.Step();
        // The first "a" and "b" come from the two StartSequence calls. The next frame adds one of
        // each, and after the stop only "b" goes on.
        Assert.Equal(["a", "b", "a", "b", "b"], log);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_ends_only_that_sequence()
    {
        var log = new List<string>();
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("step failed");
        }
        IEnumerator<Wait> Healthy()
        {
            for (int i = 0; i < 3; i++) { log.Add("ok"); yield return Wait.Frame; }
        }
        using var host = new HeadlessHost();
        Runner? runner = null;
        host.Load(s => runner = s.CreateObject("r").AddComponent<Runner>());
        host.Step();
        // The first step only yields, so the exception comes in the next frame, from the engine's
        // own stepping and not from this call.
        var bad = runner!.StartSequence(Faulty());
        runner.StartSequence(Healthy());
        host.Step(3);
        Assert.False(bad!.IsRunning);
        // One entry comes from the start call and two from the following frames. The faulty
        // sequence, started first, did not cost its neighbour a step.
        Assert.Equal(3, log.Count);
        Assert.Contains(host.Errors, e => e.Contains("step failed"));
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_object_is_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        Runner? runner = null;
        host.Load(s => runner = s.CreateObject("r").AddComponent<Runner>());
        runner!.Object.SetActive(false);
        // Refusal is reported as a null handle and one logged error, not as an exception, so
        // callers must expect null.
        Assert.Null(runner.StartSequence(Enumerable.Empty<Wait>().GetEnumerator()));
        Assert.Single(host.Errors);
    }

    [Fact]
    public void A_step_that_deactivates_its_own_object_finishes_that_step_and_the_sequence_ends()
    {
        var log = new List<string>();
        IEnumerator<Wait> SelfStop(Runner r)
        {
            log.Add("before");
            // Ends the sequence from inside its own running step. The code up to the next yield
            // still completes, but the iterator is not resumed after it.
            r.Object.SetActive(false);
            log.Add("after");
            yield return Wait.Frame;
            log.Add("never");
        }
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("r").AddComponent<Runner>().startWith = SelfStop);
        host.Step(3);
        Assert.Equal(["before", "after"], log);
        Assert.Empty(host.Errors);
    }
}
