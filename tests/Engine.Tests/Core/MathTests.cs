/*
 * Pins down the conventions of the maths helpers that other code can depend on: the sense of
 * rotations, angles in degrees from 0 to 360, rounding, number formatting and the thresholds for
 * tiny vectors. Rotations are mostly judged by what they do to a vector, not by their components,
 * because a quaternion and its negative are the same rotation. Tests share no state, except that
 * the formatting test changes the current culture and puts it back.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Each row holds the x, y and z angles in degrees, a vector and where it should land. Only one
    /// angle is set per row, so these cases say nothing about the order in which the axes combine.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> EulerCases => new()
    {
        { 0, 90, 0, Vector3.UnitZ, Vector3.UnitX },     // positive yaw turns +z toward +x
        { 0, -90, 0, Vector3.UnitZ, -Vector3.UnitX },
        { 90, 0, 0, Vector3.UnitZ, -Vector3.UnitY },    // positive pitch tips forward down
        { 0, 0, 90, Vector3.UnitX, Vector3.UnitY },
        { 90, 0, 0, Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_rotations_turn_the_axes_as_the_game_expects(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        var r = Rotations.Euler(x, y, z).Rotate(input);
        Assert.True((r - expected).Length() < 1e-5f, $"{r}");
    }

    /// <summary>
    /// The pitches stay away from 90 and 270 degrees, where yaw and roll merge and several triples
    /// describe one rotation. 350 must come back as 350, not as -10.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 0)]
    [InlineData(350, 200, 0)]
    [InlineData(45, 359, 20)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Rotations.Euler(x, y, z).EulerAngles();
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(-3, 2, -1)]
    [InlineData(0, -5, 1)]
    [InlineData(0.3, 0.1, -4)]
    public void The_yaw_of_a_look_rotation_is_atan2_of_x_over_z(float fx, float fy, float fz)
    {
        var f = new Vector3(fx, fy, fz);
        var q = Rotations.LookRotation(f);
        // Atan2 gives -180 to 180 and Angle360 moves that into the range EulerAngles uses: for
        // (-3, 2, -1) it is about -108.43, which becomes 251.57.
        float expected = Mathx.Angle360(MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg);
        Assert.Equal(expected, q.EulerAngles().Y, 2);
        Assert.True((q.Forward() - Vector3.Normalize(f)).Length() < 1e-5f);
        // Forward alone leaves the roll open; this rules out a result that looks the right way but
        // upside down.
        Assert.True(q.Up().Y >= 0f);
    }

    /// <summary>
    /// A vertical or zero direction has no heading, and a cross product with the up axis vanishes,
    /// so a plain normalisation would divide by zero. The test asks only for a finite unit
    /// quaternion and leaves the heading open.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1e-6, 0)]
    public void Look_rotation_of_a_vertical_or_zero_direction_is_finite(float x, float y, float z)
    {
        var q = Rotations.LookRotation(new Vector3(x, y, z));
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void From_to_rotation_of_opposite_directions_turns_half_a_turn()
    {
        // Opposite vectors have a zero cross product and so no single axis. Any half turn that
        // carries one onto the other will do, hence the check on the rotated vector.
        var q = Rotations.FromToRotation(Vectors.Down, Vectors.Up);
        Assert.True((q.Rotate(Vectors.Down) - Vectors.Up).Length() < 1e-5f);
        var q2 = Rotations.FromToRotation(new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Assert.True((q2.Rotate(Vector3.UnitX) - Vector3.UnitZ).Length() < 1e-5f);
    }

    /// <summary>
    /// Halves go to the even side: 2.5 gives 2 but 3.5 gives 4. Rounding away from zero would give
    /// 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.5f, 0)]
    [InlineData(1.4999f, 1)]
    public void Rounding_sends_halves_to_the_even_neighbour(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Fact]
    public void Formatting_ignores_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma, so formatting by the current culture would give "0,5"
            // below. Turning user overrides off keeps the machine's own settings out of the test.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR", useUserOverride: false);
            Assert.Equal("70", Logger.Format("{0:F0}", 70f));
            Assert.Equal("70%", Logger.Format("{0:F0}%", 69.6f));
            Assert.Equal("0.5", Logger.Format("{0}", 0.5f));
        }
        catch (CultureNotFoundException)
        {
            // Invariant-globalization builds have no French culture: the invariant one is all there is.
            Assert.Equal("70", Logger.Format("{0:F0}", 70f));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Short_vectors_normalise_to_zero_and_the_zero_test_uses_the_squared_threshold()
    {
        // Below a minimum length the result is zero, not a unit vector along x, so callers cannot
        // count on length 1.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0, 0).Normalized());
        // Squared lengths are what is compared: 9e-6 gives 8.1e-11, under the threshold, and 2e-5
        // gives 4e-10, over it.
        Assert.True(new Vector3(9e-6f, 0, 0).IsZero());
        Assert.False(new Vector3(2e-5f, 0, 0).IsZero());
        // Turning from +z to +x about +y counts as positive, the same sense as a positive yaw.
        Assert.Equal(90f, Vectors.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }
}
