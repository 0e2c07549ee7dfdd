/*
 * Checks when ScreenCover counts the window as hidden by one UI image, and which image it then
 * reports. Canvases are built in the UiFixture callback, which runs while the scene loads; the
 * test then steps the host and queries the UiSystem service for a 1280 × 720 window. One test
 * spoils a covering fill in a different way per case, the other stacks two canvases.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScreenCoverTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "opaque full-window fill", true },
        { "faded fill", false },
        { "picture fill", false },
        { "short of an edge", false },
        { "turned", false },
        { "clipped", false },
        { "world canvas", false },
        { "disabled", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_plain_fill_reaching_every_edge_of_the_window_hides_it(string variant, bool covered)
    {
        using var ui = new UiFixture(f =>
        {
            var rt = f.Rect("Voile", f.Canvas.Transform, Vector2.Zero, Vector2.Zero);
            rt.Fill();
            var img = rt.Object.AddComponent<Image>();
            img.color = new Color(0f, 0f, 0f, 1f);
            // The first case has no branch here, so it keeps the plain black fill and is the one
            // expected to cover.
            switch (variant)
            {
                case "faded fill": img.color = new Color(0f, 0f, 0f, 0.9f); break;
                case "picture fill": img.sprite = Sprite.Create(new Texture2D(4, 4)); break;
                case "short of an edge": rt.SizeDelta = new Vector2(-4f, 0f); break;
                // The extra 4000 units make the rect 5280 × 4720, which still spans the window at
                // 0.1 rad, so the refusal comes from the turn and not from a gap.
                case "turned": rt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); rt.SizeDelta = new Vector2(4000f, 4000f); break;
                case "clipped":
                    var clip = f.Rect("Cadre", f.Canvas.Transform, Vector2.Zero, new Vector2(200f, 200f));
                    clip.Object.AddComponent<ClipRect>();
                    rt.SetParent(clip, keepWorldPose: false);
                    rt.Fill();
                    // At 2200 × 2200 the image itself outgrows the window; the 200 × 200 clip
                    // around it is what leaves the edges bare.
                    rt.SizeDelta = new Vector2(2000f, 2000f);
                    break;
                case "world canvas": f.Canvas.renderMode = CanvasRenderMode.World; break;
                case "disabled": img.Enabled = false; break;
            }
        });
        ui.Host.Step();
        Assert.Equal(covered, ScreenCover.IsCovered(ui.Host.Runtime.Service<UiSystem>(), 1280, 720));
    }

    [Fact]
    public void The_last_cover_in_draw_order_is_where_drawing_starts()
    {
        Canvas menu = null!, loader = null!;
        using var ui = new UiFixture(f =>
        {
            // A menu with a cover of its own, under a loader whose veil is followed by its bar.
            menu = f.Canvas;
            menu.sortingOrder = 20;
            Veil(f, menu.Transform);
            f.Rect("Bouton", menu.Transform, Vector2.Zero, new Vector2(100f, 40f)).Object.AddComponent<Image>();
            var l = f.Scene.CreateObject<RectTransform>("Chargeur");
            loader = l.AddComponent<Canvas>();
            loader.sortingOrder = 100;
            Veil(f, l.Transform);
            f.Rect("Barre", l.Transform, Vector2.Zero, new Vector2(600f, 20f)).Object.AddComponent<Image>();
        });
        ui.Host.Step();
        var system = ui.Host.Runtime.Service<UiSystem>();
        // The pair holds positions: the first into system.Canvases, the second into that canvas's
        // GraphicsOf list.
        var (canvas, graphic) = ScreenCover.Top(system, 1280, 720);
        Assert.Same(loader, system.Canvases[canvas]);
        Assert.Equal("Voile", system.GraphicsOf(loader)[graphic].Object.Name);
        // One graphic, the bar, follows the veil: veil at 0, count 2.
        Assert.Equal(graphic + 2, system.GraphicsOf(loader).Count);

        // No step follows, so the next query must already leave the loader out and fall back to
        // the menu's veil.
        loader.Object.SetActive(false);
        (canvas, graphic) = ScreenCover.Top(system, 1280, 720);
        Assert.Same(menu, system.Canvases[canvas]);
        Assert.Equal(0, graphic);
    }

    private static void Veil(UiFixture f, Transform parent)
    {
        var rt = f.Rect("Voile", parent, Vector2.Zero, Vector2.Zero);
        rt.Fill();
        rt.Object.AddComponent<Image>().color = new Color(0f, 0f, 0f, 1f);
    }
}
