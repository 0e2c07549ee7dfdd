/*
 * Checks two ways in which an image covers less than its rectangle: a sprite that keeps its aspect
 * ratio inside a wider box, and a picture cut by the alpha of a mask on a world canvas. Each test
 * builds its scene in a headless host, runs two frames through the shared window and compares
 * pixels at positions worked out by hand from the 320 × 240 window. The first test also asks the
 * UI system for hits, so that drawing and picking must agree.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using EColor = Engine.Color;

namespace Backend.Tests.Ui;

/// <summary>Pictures drawn at their own shape, and the explored-area mask on world canvases.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureShapeAndMaskTests(WindowFixture window)
{
    private static readonly EColor Background = new(0.1f, 0.1f, 0.3f);

    private static Texture2D Plain(int w, int h, Rgba32 c)
    {
        // Point filtering keeps neighbouring texels from blending, so the two-texel mask below has
        // a hard edge in the middle.
        var t = new Texture2D(w, h) { Filter = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    private static Camera MainCamera(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Background;
        // The pixel positions expected in the world canvas test are derived from this 60° angle;
        // changing it moves the square's edges.
        camera.fieldOfView = 60;
        return camera;
    }

    [SkippableFact]
    public void A_portrait_picture_that_keeps_its_shape_is_drawn_and_hit_only_where_it_is()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            MainCamera(s);
            var canvas = s.CreateObject<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            var rt = (RectTransform)s.CreateObject<RectTransform>("picture", canvas.Transform).Transform;
            // With anchors and pivot at the lower-left corner, the box covers x 60..260 and y
            // 70..170 of the window.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(200f, 100f);
            rt.AnchoredPosition = new Vector2(60f, 70f);
            var image = rt.Object.AddComponent<Image>();
            image.sprite = Sprite.Create(Plain(16, 32, new Rgba32(255, 0, 0, 255)));
            image.preserveAspect = true;
        });

        var shot = window.RunFrames(host.Runtime, 2);

        // A 1:2 picture in a 200 × 100 box: 50 × 100, centred (x 135..185).
        int row = WindowFixture.Height - 120;
        // Row 120 crosses the middle of the box. Columns 160 and 138 fall inside the picture; 128,
        // 70 and 250 are inside the box but in the empty bands beside the picture.
        var red = new Rgba32(255, 0, 0, 255);
        Assert.Equal(red, shot.Pixel(160, row));
        Assert.Equal(red, shot.Pixel(138, row));
        Assert.NotEqual(red, shot.Pixel(128, row));
        Assert.NotEqual(red, shot.Pixel(70, row));
        Assert.NotEqual(red, shot.Pixel(250, row));
        var ui = host.Runtime.Service<UiSystem>();
        // The same bands must not take hits: 80 and 240 lie in the box, yet outside x 135..185. A
        // y of 120 is half the window height, so it needs no flip.
        Assert.True(ui.RaycastScreen(new Vector2(160f, 120f), out _));
        Assert.False(ui.RaycastScreen(new Vector2(80f, 120f), out _));
        Assert.False(ui.RaycastScreen(new Vector2(240f, 120f), out _));
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_world_canvas_shows_its_masked_picture_only_where_the_mask_is_opaque()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var camera = MainCamera(s);
            var panel = s.CreateObject<RectTransform>("panel");
            var canvas = panel.AddComponent<Canvas>();
            canvas.renderMode = CanvasRenderMode.World;
            canvas.worldCamera = camera;
            var rt = (RectTransform)panel.Transform;
            rt.SizeDelta = new Vector2(1000f, 1000f);
            // A metre square 2 m ahead, in the middle of the view.
            rt.LocalPosition = new Vector3(0f, 0f, 2f);
            // 1000 units at a scale of 0.001 make the one-metre side.
            rt.LocalScale = new Vector3(0.001f);
            var maskObj = s.CreateObject<RectTransform>("mask", panel.Transform);
            ((RectTransform)maskObj.Transform).Fill();
            // The left half explored, the right half not.
            var mask = Plain(2, 1, new Rgba32(255, 255, 255, 255));
            mask.SetPixel(1, 0, new Rgba32(255, 255, 255, 0));
            // Plain has already applied the all-white pixels, so the transparent right texel needs
            // an Apply of its own.
            mask.Apply();
            maskObj.AddComponent<Image>().sprite = Sprite.Create(mask);
            // The mask's own white image stays hidden, leaving the red map, its child, as the only
            // thing to see.
            maskObj.AddComponent<AlphaMask>().showMaskGraphic = false;
            var map = s.CreateObject<RectTransform>("map", maskObj.Transform);
            ((RectTransform)map.Transform).Fill();
            map.AddComponent<Image>().color = EColor.Red;
        });

        var shot = window.RunFrames(host.Runtime, 2);

        // 104 pixels a metre at 2 m: the square spans x 108..212 around the centre column 160.
        int row = WindowFixture.Height / 2;
        var red = EColor.Red.ToRgba32();
        Assert.Equal(red, shot.Pixel(125, row));
        Assert.Equal(red, shot.Pixel(150, row));
        // This block, x 170..205, lies wholly in the square's right half (160..212), so any red
        // there means the transparent texel did not cut the map.
        Assert.Equal(0, shot.CountDiffering(Background.ToRgba32(), 8, 170, row - 30, 35, 60));
        Assert.Empty(host.Errors);
    }
}
