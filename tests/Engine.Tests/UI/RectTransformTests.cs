/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a size
 * and a local position, and how a canvas scaler changes the window mapping. Most tests build a 400
 * × 300 panel on a 1280 × 720 canvas, alter a child and compare with values worked out by hand.
 * Sizes and positions can be read straight after a change in most cases; a Step is used where the
 * layout or hit testing has to catch up.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void A_rect_resolves_from_anchors_pivot_and_size_delta()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", null, Vector2.Zero, new Vector2(400, 300));
        var child = f.Rect("child", panel, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 0.5f);
        child.Pivot = new Vector2(0, 0);
        child.SizeDelta = new Vector2(-20, 10);
        child.AnchoredPosition = new Vector2(10, 5);
        // Size is the anchor span plus the size delta. The anchors span the full width and half
        // the height, 400 × 150, so adding (-20, 10) gives 380 × 160.
        Assert.Equal(new Vector2(380, 160), child.Size);
        Assert.Equal(new UiRect(0, 0, 380, 160), child.Rect);
        // Local position is the pivot relative to the parent's pivot (panel centre): (-200 + 10, -150 + 5).
        Assert.Equal(new Vector3(-190, -145, 0), child.LocalPosition);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        // Offsets run from the anchors to the matching corners: the minimum is (10, 5), and adding
        // the size delta gives (10 − 20, 5 + 10).
        Assert.Equal(new Vector2(-10, 15), child.OffsetMax);

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // Canvas centre is at window (640, 360), one unit per pixel.
        Assert.Equal(new Vector3(640 - 190, 360 - 145, 0), corners[0]);
        Assert.Equal(new Vector3(640 - 190 + 380, 360 - 145 + 160, 0), corners[2]);
    }

    [Fact]
    public void Offsets_set_one_edge_and_keep_the_other()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", null, Vector2.Zero, new Vector2(400, 300));
        var r = f.Rect("settings", panel, Vector2.Zero, Vector2.Zero);
        r.Fill();
        r.OffsetMin = new Vector2(r.OffsetMin.X, 50);
        // Raising the bottom by 50 and lowering the top by 120 leaves 300 − 50 − 120 = 130 of
        // height. Each setter must adjust size and position together, or the opposite edge would
        // move.
        r.OffsetMax = new Vector2(r.OffsetMax.X, -120);
        Assert.Equal(new Vector2(0, 50), r.OffsetMin);
        Assert.Equal(new Vector2(0, -120), r.OffsetMax);
        Assert.Equal(new Vector2(400, 130), r.Size);
    }

    [Fact]
    public void Setting_a_size_keeps_the_anchors_and_a_parent_resize_moves_anchored_children()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", null, Vector2.Zero, new Vector2(400, 300));
        var bar = f.Rect("bar", panel, Vector2.Zero, Vector2.Zero);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SetSizeKeepingAnchors(RectAxis.Vertical, 40);
        bar.SetSizeKeepingAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(new Vector2(0, 1), bar.AnchorMin);
        // Horizontally the anchors span 400, so a width of 300 is stored as -100. Vertically they
        // coincide, so the delta is the height itself.
        Assert.Equal(new Vector2(-100, 40), bar.SizeDelta);
        Assert.Equal(new Vector2(300, 40), bar.Size);
        panel.SizeDelta = new Vector2(600, 500);
        // The stored delta stays at -100, so the width follows the parent: 600 − 100 = 500.
        Assert.Equal(new Vector2(500, 40), bar.Size);
        f.Host.Step();
        Assert.Equal(250f, bar.LocalPosition.Y);    // still on the top edge
        Assert.Equal(Vector2.Zero, bar.AnchoredPosition);
    }

    [Fact]
    public void Code_may_place_an_element_by_local_position()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", null, Vector2.Zero, new Vector2(400, 300));
        var entry = f.Rect("entry", panel, Vector2.Zero, new Vector2(50, 50));
        entry.AnchorMin = entry.AnchorMax = new Vector2(0, 1);
        entry.LocalPosition = new Vector3(-150, 100, 0);
        // The anchor is the panel's top left corner, (-200, 150) from its centre. Subtracting it
        // from (-150, 100) gives (50, -50), and the reverse sum gives the local position checked
        // below.
        Assert.Equal(new Vector2(50, -50), entry.AnchoredPosition);
        entry.AnchoredPosition = new Vector2(60, -70);
        Assert.Equal(new Vector3(-140, 80, 0), entry.LocalPosition);
    }

    [Fact]
    public void Instantiation_copies_the_layout_state()
    {
        using var f = new UiFixture();
        var template = SceneObject.Create<RectTransform>("entry");
        var t = (RectTransform)template.Transform;
        t.AnchorMin = t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 1);
        t.SizeDelta = new Vector2(120, 80);
        t.AnchoredPosition = new Vector2(5, -5);
        var copy = f.Scene.Instantiate(template, f.Canvas.Transform);
        var c = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(new Vector2(120, 80), c.SizeDelta);
        Assert.Equal(new Vector2(0, 1), c.Pivot);
        Assert.Equal(new Vector2(5, -5), c.AnchoredPosition);
        // The template had no parent, so the position must be resolved again against the canvas,
        // whose top left corner is (-640, 360).
        Assert.Equal(new Vector3(-640 + 5, 360 - 5, 0), c.LocalPosition);
    }

    /// <summary>
    /// Match 0 uses the width ratio and match 1 the height ratio. In between, the blend is
    /// geometric: ratios 2 and 1 at 0.5 give √2 ≈ 1.414, not the average 1.5. Constant pixel size
    /// ignores the reference resolution.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1f, 1920, 1080, 1280, 720, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0f, 1280, 720, 640, 480, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0.5f, 1280, 720, 640, 720, 1.414214f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1f, 1280, 720, 1, 1, 1f)]
    public void The_scaler_sets_the_canvas_scale(CanvasScaleMode mode, float match, int w, int h, float rw, float rh, float expected)
    {
        var s = new CanvasScaler { mode = mode, matchWidthOrHeight = match, referenceResolution = new Vector2(rw, rh) };
        Assert.Equal(expected, s.ComputeScale(w, h), 4);
    }

    [Fact]
    public void A_scaled_canvas_covers_the_window_and_hits_match_its_scale()
    {
        using var f = new UiFixture(u =>
        {
            var s = u.Canvas.Object.AddComponent<CanvasScaler>();
            s.mode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vector2(640, 360);
            s.matchWidthOrHeight = 1;
        });
        Assert.Equal(2f, f.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), f.Canvas.Rect.Size);
        var b = f.Button("b", new Vector2(100, 0), size: new Vector2(20, 20));
        f.Host.Step();
        var ui = f.Host.Runtime.Service<UiSystem>();
        // At scale 2 the button's centre, 100 units right, lies 200 pixels right of the window
        // centre, and its half width of 10 units covers 20 pixels. So 19 hits and 21 misses; an
        // unscaled test would miss at both.
        Assert.True(ui.Raycast(new Vector2(640 + 200 + 19, 360), out var hit));
        Assert.Same(b.Object, hit.Graphic.Object);
        Assert.False(ui.Raycast(new Vector2(640 + 200 + 21, 360), out _));
    }
}
