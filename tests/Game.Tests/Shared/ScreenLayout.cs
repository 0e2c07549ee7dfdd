/*
 * Turns laid-out controls into window-space boxes and fails a test, naming the control, when one
 * is hidden, leaves the window or overlaps another.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Shared;

/// <summary>Checks on laid-out screen controls: each inside the window, no two overlapping.</summary>
public static class ScreenLayout
{
    /// <summary>The four window sizes the interface is checked at.</summary>
    public static TheoryData<int, int> Sizes => new() { { 640, 360 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>A control's box in window pixels.</summary>
    public static (Vector2 Min, Vector2 Max) Box(SceneObject o)
    {
        var c = ((RectTransform)o.Transform).WorldCorners();
        // Taking the extremes of all four corners keeps the box valid for a turned or mirrored
        // control, though a turned one gets a box larger than itself.
        var min = Vector2.Min(Vector2.Min(V(c[0]), V(c[1])), Vector2.Min(V(c[2]), V(c[3])));
        var max = Vector2.Max(Vector2.Max(V(c[0]), V(c[1])), Vector2.Max(V(c[2]), V(c[3])));
        return (min, max);
    }

    private static Vector2 V(Vector3 v) => new(v.X, v.Y);

    public static void AssertFit(int width, int height, IReadOnlyList<SceneObject> controls)
    {
        // Half a pixel of slack absorbs rounding: a box ending at 100.4 and one starting at 100
        // still count as apart.
        const float e = 0.5f;
        foreach (var o in controls)
        {
            Assert.True(o.IsActiveInHierarchy, o.Name + " is not shown");
            var (min, max) = Box(o);
            Assert.True(min.X >= -e && min.Y >= -e && max.X <= width + e && max.Y <= height + e,
                $"{o.Name} at {min}..{max} is not inside {width} × {height}");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a0, a1) = Box(controls[i]);
                var (b0, b1) = Box(controls[j]);
                // A gap along one axis is enough; boxes overlap only when they intersect in both x
                // and y.
                bool apart = a1.X <= b0.X + e || b1.X <= a0.X + e || a1.Y <= b0.Y + e || b1.Y <= a0.Y + e;
                Assert.True(apart, $"{controls[i].Name} ({a0}..{a1}) overlaps {controls[j].Name} ({b0}..{b1}) at {width} × {height}");
            }
    }
}
