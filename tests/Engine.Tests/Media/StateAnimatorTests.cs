/*
 * Drives a layered state animator through a headless host and reads the result back from the
 * object's transform. Setup builds a new host with two layers: a 2 s growing clip on layer 0 and a
 * looping 1 s swaying clip on layer 1. Tests then pick states by hash or name and move time with
 * Evaluate or with host steps. The caller of Setup owns the host, so each test holds it in a using
 * variable.
 */
using Engine.Media;

namespace Engine.Tests.Media;

public class StateAnimatorTests
{
    private static (HeadlessHost, StateAnimator) Setup()
    {
        var host = new HeadlessHost();
        StateAnimator anim = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("plant");
            anim = o.AddComponent<StateAnimator>();
            // The curve spans the clip's full 2 s and ends at 1, so the Y scale equals the
            // normalised time and tests can compare both with one number.
            var grow = new AnimationClip("grow", 2f).Add("", "localScale.y", Curve.Linear(0, 0, 2, 1));
            var sway = new AnimationClip("sway", 1f, ClipWrapMode.Loop).Add("", "localPosition.x", Curve.Linear(0, 0, 1, 1));
            anim.Layers.Add(new AnimatorLayer().Add(new AnimatorState("Idle")).Add(new AnimatorState("Grow", grow)));
            anim.Layers.Add(new AnimatorLayer { Name = "Extra" }.Add(new AnimatorState("Sway", sway)));
        });
        host.Step(0f);
        return (host, anim);
    }

    /// <summary>
    /// The empty name leaves the 32-bit FNV-1a offset basis untouched. The unchecked casts are
    /// needed because these constants exceed int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xe40c292cu))]
    [InlineData("foobar", unchecked((int)0xbf9cf968u))]
    public void State_hash_is_fnv1a_of_the_utf8_name(string name, int expected) =>
        Assert.Equal(expected, StateAnimator.StateHash(name));

    [Fact]
    public void State_hashes_are_stable_and_never_zero()
    {
        Assert.Equal(StateAnimator.StateHash("kelmora_show"), StateAnimator.StateHash("kelmora_show"));
        Assert.NotEqual(StateAnimator.StateHash("Grow"), StateAnimator.StateHash("grow"));
        for (int i = 0; i < 20000; i++) Assert.NotEqual(0, StateAnimator.StateHash("s" + i));
    }

    [Fact]
    public void Has_state_answers_per_layer()
    {
        var (host, anim) = Setup();
        using var _ = host;
        int grow = StateAnimator.StateHash("Grow");
        Assert.True(anim.HasState(0, grow));
        Assert.False(anim.HasState(1, grow));
        Assert.True(anim.HasState(1, StateAnimator.StateHash("Sway")));
        Assert.False(anim.HasState(2, grow));
        Assert.False(anim.HasState(-1, grow));
    }

    [Fact]
    public void Play_at_a_normalised_time_with_speed_zero_holds_and_evaluate_zero_applies_it_now()
    {
        var (host, anim) = Setup();
        using var _ = host;
        anim.Speed = 0f;
        int grow = StateAnimator.StateHash("Grow");
        anim.Play(grow, 0, 0.25f);
        // Evaluating zero seconds writes the pose without a host step: 0.25 of 2 s is 0.5 s, where
        // the curve reads 0.25.
        anim.Evaluate(0f);
        Assert.Equal(0.25f, anim.Transform.LocalScale.Y, 4);
        host.Step(10, 0.1f);
        Assert.Equal(0.25f, anim.NormalizedTime(0), 4);
        Assert.Equal(0.25f, anim.Transform.LocalScale.Y, 4);

        anim.Play(grow, 0, 0.8f);
        anim.Evaluate(0f);
        Assert.Equal(0.8f, anim.Transform.LocalScale.Y, 4);
        // Hash 0 on layer 0 at time 0 restarts the current state.
        anim.Play(0, 0, 0f);
        anim.Evaluate(0f);
        Assert.Equal(grow, anim.CurrentStateHash(0));
        Assert.Equal(0f, anim.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void States_advance_with_speed_times_game_time_and_loops_wrap()
    {
        var (host, anim) = Setup();
        using var _ = host;
        anim.Play("Grow");
        anim.Play("Sway");
        anim.Speed = 2f;
        // Speed 2 turns 0.25 s of game time into 0.5 s of clip time, a quarter of grow.
        host.Step(0.25f);
        Assert.Equal(0.25f, anim.NormalizedTime(0), 4);
        Assert.Equal(0.25f, anim.Transform.LocalScale.Y, 4);
        // After 1 s of game time both layers have played 2 s: grow has reached its end, while sway
        // has finished two loops and is back at 0.
        host.Step(3, 0.25f);
        Assert.Equal(1f, anim.Transform.LocalScale.Y, 4);
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
        host.Step(0.05f);
        Assert.Equal(0.1f, anim.Transform.LocalPosition.X, 3);
        // With a zero time scale the steps still run but add no game time, so the pose must hold.
        host.Runtime.Time.Scale = 0f;
        host.Step(5, 0.1f);
        Assert.Equal(0.1f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_of_an_unknown_state_or_layer_warns_and_changes_nothing()
    {
        var (host, anim) = Setup();
        using var _ = host;
        anim.Play(StateAnimator.StateHash("Nope"), 0, 0.5f);
        anim.Play(StateAnimator.StateHash("Grow"), 5, 0.5f);
        Assert.Equal(StateAnimator.StateHash("Idle"), anim.CurrentStateHash(0));
        Assert.Equal(0f, anim.NormalizedTime(0));
        // One warning comes from the unknown hash and one from layer 5, which does not exist.
        Assert.Equal(2, host.Log.Count(e => e.Level == LogLevel.Warning));
    }
}
