/*
 * Checks the values curves give between, on and outside their keys. The theory builds a fresh
 * curve for each row from its kind and compares to five decimals, while the facts cover key
 * sorting, empty and constant curves, and tangents. No state is shared between tests.
 */
using Engine.Media;

namespace Engine.Tests.Media;

public class CurveTests
{
    [Theory]
    // linear 0→1 over 0..1: the line itself, held flat outside the keys
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", 0.5f, 0.5f)]
    [InlineData("linear", 1f, 1f)]
    [InlineData("linear", 3f, 1f)]
    // ease-in-out 0→1: 3t² − 2t³
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("ease", -0.5f, 0f)]
    [InlineData("ease", 1.5f, 1f)]
    // linear 2→10 (value 4→-4) over a shifted range
    [InlineData("shifted", 2f, 4f)]
    [InlineData("shifted", 6f, 0f)]
    [InlineData("shifted", 0f, 4f)]
    [InlineData("shifted", 12f, -4f)]
    public void Evaluates_factories_and_clamps_outside_the_keys(string kind, float t, float expected)
    {
        var curve = kind switch
        {
            "linear" => Curve.Linear(0, 0, 1, 1),
            "ease" => Curve.EaseInOut(0, 0, 1, 1),
            _ => Curve.Linear(2, 4, 10, -4),
        };
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Several_keys_use_the_segment_holding_the_time_and_unsorted_keys_are_sorted()
    {
        // The keys arrive in the order 2, 0, 1, so the samples below match only once sorting has
        // made a tent that rises to 1 at time 1 and falls back to 0 at time 2.
        var curve = new Curve(new Keyframe(2, 0), new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 5);
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, Curve.Constant(7).Evaluate(-100f));
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // A steep out-tangent overshoots the straight line early in the segment.
        var curve = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // The straight line gives 0.25 here; a cubic Hermite segment with start slope 4 gives
        // about 0.72.
        Assert.True(curve.Evaluate(0.25f) > 0.5f);
    }
}
