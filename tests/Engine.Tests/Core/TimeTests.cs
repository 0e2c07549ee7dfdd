/*
 * Checks how GameTime turns raw frame times into scaled, capped game time and whole physics steps,
 * and which delta a loop callback reads. Two tests drive GameTime directly through BeginFrame; the
 * last one runs a host's loop and records what two phases see.
 */
namespace Engine.Tests.Core;

public class TimeTests
{
    [Theory]
    [InlineData(1f, 0.05f, 5, 12)]    // 0.25 s of game time at 0.02 s steps: 12 steps, 0.01 s carried over
    [InlineData(0f, 0.05f, 5, 0)]     // no physics step while time is stopped
    [InlineData(1f, 2f, 1, 16)]       // a 2 s stall counts as 1/3 s of game time
    [InlineData(0.5f, 0.1f, 4, 10)]
    public void Physics_steps_follow_the_scaled_and_capped_frame_time(float scale, float dt, int frames, int expectedSteps)
    {
        var time = new GameTime { Scale = scale };
        int steps = 0;
        for (int i = 0; i < frames; i++) steps += time.BeginFrame(dt);
        Assert.Equal(expectedSteps, steps);
        // The real clock sums the raw frame times, so neither scale nor cap touches it: the 2 s
        // stall still adds 2 s.
        Assert.Equal(dt * frames, time.RealClock, 4);
    }

    [Fact]
    public void The_scaled_frame_time_is_capped_and_the_clock_stands_still_at_scale_zero()
    {
        var time = new GameTime();
        time.BeginFrame(1f);
        Assert.Equal(1f / 3f, time.DeltaTime, 5);
        Assert.Equal(1f, time.UnscaledDeltaTime);
        time.Scale = 0f;
        time.BeginFrame(0.1f);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(1.0 / 3.0, time.Clock, 5);
        Assert.Equal(2, time.FrameCount);
    }

    [Fact]
    public void Frame_callbacks_read_the_frame_delta_and_physics_steps_read_the_fixed_step()
    {
        using var host = new HeadlessHost();
        var seen = new List<(float dt, bool fixedStep)>();
        host.Runtime.Loop.Add(LoopPhase.FixedStep, rt => seen.Add((rt.Time.DeltaTime, true)));
        host.Runtime.Loop.Add(LoopPhase.Ui, rt => seen.Add((rt.Time.DeltaTime, false)));
        host.Runtime.Time.FixedStep = 0.02f;
        host.Load(_ => { });
        host.Step(0.045f);
        // 0.045 s holds two 0.02 s steps with 0.005 s left over, and both steps run before the UI
        // phase of that frame.
        Assert.Equal([(0.02f, true), (0.02f, true), (0.045f, false)], seen);
    }
}
