/*
 * Checks where UI content lands in the window: images and text on an overlay canvas, content
 * clipped by a scroll view, and a panel on a world canvas. Scenes are built in a headless host and
 * run for two frames through the shared window, and the screenshot is then compared with the
 * background colour or with red. Overlay rectangles are given from the lower-left corner while
 * screenshot rows start at the top, so Ink and the direct pixel reads flip y. Counting the pixels
 * that differ from the background over the whole window also shows whether anything was drawn
 * outside its rectangle.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using EColor = Engine.Color;

namespace Backend.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class UiDrawTests(WindowFixture window)
{
    private static readonly EColor Background = new(0.1f, 0.1f, 0.3f);

    /// <summary>A camera for the background and an overlay canvas; content placed from the window's lower-left corner.</summary>
    private static RectTransform Place(Scene s, Transform canvas, string name, float x, float y, float w, float h)
    {
        var rt = (RectTransform)s.CreateObject<RectTransform>(name, canvas).Transform;
        // Equal anchors make SizeDelta the actual size, and the zero pivot makes AnchoredPosition
        // the offset of the lower-left corner from the parent's. For a nested rectangle the offset
        // therefore starts at the parent, not at the window.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Creates the camera that clears to Background, the colour Ink measures against, and returns
    /// the canvas transform to use as the parent for Place.
    /// </summary>
    private static Transform Setup(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>().backgroundColor = Background;
        var canvas = s.CreateObject<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    /// <summary>Pixels of a window rectangle given with a bottom-left origin.</summary>
    private static int Ink(Engine.Raylib.Screenshot shot, int x, int y, int w, int h) =>
        shot.CountDiffering(Background.ToRgba32(), 8, x, WindowFixture.Height - y - h, w, h);

    [SkippableFact]
    public void An_image_and_an_accented_text_draw_where_their_rectangles_say()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var canvas = Setup(s);
            Place(s, canvas, "image", 20, 30, 60, 40).Object.AddComponent<Image>().color = EColor.Red;
            var plain = Place(s, canvas, "plain", 120, 150, 60, 40).Object.AddComponent<Text>();
            // The same base letters, size and box as the accented text below, so that a difference
            // in ink comes from the accents.
            plain.text = "e a c";
            plain.fontSize = 24;
            var accented = Place(s, canvas, "accented", 200, 150, 60, 40).Object.AddComponent<Text>();
            accented.text = "é à ç";
            accented.fontSize = 24;
            var sentence = Place(s, canvas, "sentence", 100, 40, 200, 60).Object.AddComponent<Text>();
            // Adds characters beyond plain accented letters: guillemets, a ligature, a long dash
            // and a curly apostrophe.
            sentence.text = "Dessiné par : « Œuvre » — l’été";
            sentence.fontSize = 16;
        });

        var shot = window.RunFrames(host.Runtime, 2);

        var red = EColor.Red.ToRgba32();
        // Inside the image's rectangle every pixel is red (one pixel of margin for rasterisation); outside, none.
        Assert.Equal(0, shot.CountDiffering(red, 8, 21, WindowFixture.Height - 30 - 39, 58, 38));
        // The image covers x 20..80 and, after the flip, rows 170..210. Row 190 is inside it; row
        // 212 and column 82 are just past its lower and right edges.
        Assert.Equal(new Rgba32(red.R, red.G, red.B, 255), shot.Pixel(50, WindowFixture.Height - 50));
        Assert.NotEqual(red, shot.Pixel(50, WindowFixture.Height - 30 + 2));
        Assert.NotEqual(red, shot.Pixel(82, WindowFixture.Height - 50));

        // Texts ink their own rectangles only; the accents add ink above the plain letters.
        int plainInk = Ink(shot, 120, 150, 60, 40), accentedInk = Ink(shot, 200, 150, 60, 40);
        Assert.InRange(plainInk, 30, 60 * 40);
        Assert.True(accentedInk > plainInk + 10, $"accented {accentedInk} vs plain {plainInk}");
        Assert.InRange(Ink(shot, 100, 40, 200, 60), 100, 200 * 60);
        int everything = shot.CountDiffering(Background.ToRgba32(), 8);
        // The four rectangles do not overlap, so no pixel is counted twice and the sum equals the
        // total only if nothing was drawn outside them.
        Assert.Equal(everything, Ink(shot, 20, 30, 60, 40) + plainInk + accentedInk + Ink(shot, 100, 40, 200, 60));
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_scroll_viewport_clips_its_content()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var canvas = Setup(s);
            var viewport = Place(s, canvas, "viewport", 100, 100, 100, 50);
            // Relative to the viewport at y 100, the content runs from window y 0 to 300, past the
            // viewport's 100..150 at both ends. Unclipped, it would fill the window's full height,
            // 100 × 240 pixels instead of 100 × 50.
            var content = Place(s, viewport, "content", 0, -100, 100, 300);
            content.Object.AddComponent<Image>().color = EColor.Green;
            var sv = viewport.Object.AddComponent<ScrollView>();
            sv.viewport = viewport;
            sv.content = content;
        });

        var shot = window.RunFrames(host.Runtime, 2);

        int all = shot.CountDiffering(Background.ToRgba32(), 8);
        // The first count shows that the viewport is completely filled, the second that nothing
        // spills out of it; either alone would miss one kind of failure.
        Assert.Equal(100 * 50, Ink(shot, 100, 100, 100, 50));
        Assert.Equal(100 * 50, all);
    }
}

/// <summary>
/// Places a one-metre panel to the right of the view's centre and tests pixels just inside and just
/// outside its left and top edges, which pins down both its position and its scale.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldCanvasDrawTests(WindowFixture window)
{
    [SkippableFact]
    public void A_world_canvas_draws_in_the_camera_view_where_its_rectangle_lies()
    {
        using var host = new HeadlessHost();
        var background = new EColor(0.1f, 0.1f, 0.3f);
        host.Load(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Tags.MainCamera;
            var camera = cam.AddComponent<Camera>();
            camera.backgroundColor = background;
            // Must match the 30° half angle (π/6) used to compute pxPerM below.
            camera.fieldOfView = 60;
            var panel = s.CreateObject<RectTransform>("panel");
            var canvas = panel.AddComponent<Canvas>();
            canvas.renderMode = CanvasRenderMode.World;
            canvas.worldCamera = camera;
            var rt = (RectTransform)panel.Transform;
            rt.SizeDelta = new Vector2(1000, 1000);
            // 2 m ahead and 0.5 m to the right: the panel covers the right part of the view.
            rt.LocalPosition = new Vector3(0.5f, 0, 2);
            rt.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
            var img = s.CreateObject<RectTransform>("image", panel.Transform);
            ((RectTransform)img.Transform).Fill();
            img.AddComponent<Image>().color = EColor.Red;
        });

        var shot = window.RunFrames(host.Runtime, 2);

        // Half the view height at 2 m is 2 tan 30° = 1.155 m; the panel spans x 0..1 m, y -0.5..0.5 m.
        float pxPerM = (WindowFixture.Height / 2f) / (2f * MathF.Tan(MathF.PI / 6f));
        // pxPerM is 120 / 1.155, about 103.9, so the panel should span columns 160 to 263.
        int left = (int)(WindowFixture.Width / 2f), right = (int)(WindowFixture.Width / 2f + pxPerM);
        int row = WindowFixture.Height / 2;
        var red = EColor.Red.ToRgba32();
        Assert.Equal(red, shot.Pixel(left + 4, row));
        Assert.Equal(red, shot.Pixel(Math.Min(right - 4, WindowFixture.Width - 1), row));
        Assert.NotEqual(red, shot.Pixel(left - 4, row));
        // Half a metre is 51 pixels, which puts the top edge near row 69: row 65 must miss the
        // panel and row 73 must hit it. The four-pixel margins absorb rounding.
        Assert.NotEqual(red, shot.Pixel(left + 20, row - (int)(pxPerM * 0.5f) - 4));
        Assert.Equal(red, shot.Pixel(left + 20, row - (int)(pxPerM * 0.5f) + 4));
        Assert.Empty(host.Errors);
    }
}
