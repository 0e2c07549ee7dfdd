/*
 * Checks the geometry of screen canvases, scalers and fitted blocks at several window sizes. The
 * layout tests build a scene in a HeadlessHost, set the screen size only after loading, step twice
 * and then compare world corners, so the layout has to follow a size change. The scaler test needs
 * no host, since ComputeScale is called directly.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Screen canvases and blocks that keep inside the window at any size.</summary>
public class ScreenFittingTests
{
    [Fact]
    public void A_screen_canvas_under_a_plain_transform_covers_the_window_wherever_its_parent_is()
    {
        using var host = new HeadlessHost();
        RectTransform corner = null!;
        host.Load(s =>
        {
            var rig = s.CreateObject("rig");
            // If the canvas inherited this offset and scale, the corner would land elsewhere at
            // twice its size.
            rig.Transform.Position = new Vector3(40f, -3f, 12f);
            rig.Transform.LocalScale = new Vector3(2f);
            var canvas = s.CreateObject<RectTransform>("controls", rig.Transform);
            canvas.AddComponent<Canvas>();
            ((RectTransform)canvas.Transform).Fill();
            corner = (RectTransform)s.CreateObject<RectTransform>("corner", canvas.Transform).Transform;
            // With anchors and pivot at the top right, the offset acts as an inset: the upper
            // corner is (640 − 10, 360 − 10) = (630, 350), and the lower one is 90 less each way,
            // (540, 260).
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            corner.SizeDelta = new Vector2(90f, 90f);
            corner.AnchoredPosition = new Vector2(-10f, -10f);
        });
        host.Runtime.App.SetScreenSize(640, 360);
        host.Step(2);

        var c = corner.WorldCorners();
        Assert.Equal(new Vector3(540f, 260f, 0f), c[0], new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(630f, 350f, 0f), c[2], new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1024f / 1920f)]
    [InlineData(640, 360, 1f / 3f)]
    [InlineData(1080, 1920, 1080f / 1920f)]
    [InlineData(2560, 1080, 1f)]
    public void A_scaler_that_fits_its_reference_in_the_screen_takes_the_smaller_ratio(int w, int h, float expected)
    {
        // For 1024 × 768 the ratios are about 0.533 in width and 0.711 in height, so 0.533 is
        // taken; 2560 × 1080 is held to 1 by its height.
        var scaler = new CanvasScaler { mode = CanvasScaleMode.FitInScreen, referenceResolution = new Vector2(1920f, 1080f) };
        Assert.Equal(expected, scaler.ComputeScale(w, h), 5);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(1920, 1080, 1.5f)]
    public void A_block_that_fits_its_parent_keeps_its_shape_inside_the_window(int w, int h, float expected)
    {
        using var host = new HeadlessHost();
        RectTransform block = null!;
        host.Load(s =>
        {
            var canvas = s.CreateObject<RectTransform>("canvas");
            canvas.AddComponent<Canvas>();
            // Laid out for 1280 × 720 and hung from the top-right corner.
            block = (RectTransform)s.CreateObject<RectTransform>("block", canvas.Transform).Transform;
            block.AnchorMin = block.AnchorMax = block.Pivot = Vector2.One;
            block.SizeDelta = new Vector2(400f, 720f);
            block.Object.AddComponent<FitToParent>().referenceSize = new Vector2(1280f, 720f);
        });
        host.Runtime.App.SetScreenSize(w, h);
        host.Step(2);

        Assert.Equal(expected, block.LocalScale.X, 4);
        Assert.Equal(expected, block.LocalScale.Y, 4);
        var c = block.WorldCorners();
        Assert.Equal(w, c[2].X, 2);
        Assert.Equal(h, c[2].Y, 2);
        // At 1024 × 768 the scale is 0.8, so the block measures 320 × 576 and its lower left
        // corner lies at (704, 192).
        Assert.Equal(w - 400f * expected, c[0].X, 2);
        Assert.Equal(h - 720f * expected, c[0].Y, 2);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance are equal without being identical, so a constant keeps the
        /// rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
