/*
 * Measures what the pause menu really draws, in the full game scene instead of a reduced fixture.
 * Each test gets a host and a manager from Start, opens a page with PauseMenu and steps so that
 * layout and components settle. It then compares geometry: screen boxes, panel corners, picture
 * pixels or points projected by the viewer's camera. The host is held by a using declaration, so
 * the scene is released even when an assertion fails.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.collection;

/// <summary>How the pause menu draws in the real scene: bars, the map's player, the tree viewer, the panel behind the pages.</summary>
[Collection(ProcessStateCollection.Name)]
public class MenuLookTests
{
    private static (Vector2 Min, Vector2 Max) Box(SceneObject o) => ScreenLayout.Box(o);

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void A_progress_bars_right_cap_sits_at_the_end_of_its_fill(float value)
    {
        var (host, gm) = Start();
        using var _ = host;
        gm.PauseMenu(0);
        var bar = gm.percentSliderForAll!;
        bar.MaxValue = 1f;
        bar.Value = value;
        bar.GetComponent<ProgressPatch>()!.setValue();
        host.Step(2, 0.02f);

        var patch = bar.GetComponent<ProgressPatch>()!;
        var (track0, track1) = Box(bar.Object);
        var (fill0, fill1) = Box(bar.fillRect!.Object);
        var (left0, left1) = Box(patch.left!);
        var (right0, right1) = Box(patch.right!);
        Assert.True(patch.right!.IsActiveInHierarchy);
        // The fill has to end at the value's share of the track. With a track from 100 to 300 and
        // a value of 0.3, that is 100 + 200 × 0.3 = 160.
        Assert.Equal(track0.X + (track1.X - track0.X) * value, fill1.X, 1);
        // The caps lie outside the fill: the right one starts where the fill ends, and the left
        // one ends where the track starts.
        Assert.Equal(fill1.X, right0.X, 1);
        Assert.Equal(track0.X, left1.X, 1);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Headset)]
    public void Behind_the_pages_the_menu_is_opaque_and_hides_the_crosshair(DeviceKind device)
    {
        var (host, gm) = Start(device);
        using var _ = host;
        gm.PauseMenu(0);
        host.Step(2, 0.02f);
        var root = gm.CanvasPause!.Transform;
        // The panel is found by its place, second under the pause canvas, so adding a sibling
        // before it would make this test measure another object.
        var panel = root.GetChild(1).Object.GetComponent<Image>()!;
        Assert.True(panel.IsActiveAndEnabled);
        Assert.Equal(1f, panel.color.A);
        // The pages, tabs and buttons lie on it.
        var pr = panel.Rect;
        // Pages are checked whether shown or hidden. Corners go from world space into the panel's
        // own space, so the test holds wherever the canvas stands, in the headset too.
        foreach (var o in gm.layersMenus.Concat(gm.btnMenus).Append(gm.btnQuitIntoMenu!.Object).Append(gm.btnResumeIntoMenu!.Object))
            foreach (var corner in ((RectTransform)o!.Transform).WorldCorners())
                Assert.True(pr.Rect.Contains(pr.WorldToLocal(corner)), o.Name + " is off the panel");
        if (device == DeviceKind.Desktop)
        {
            // The view's crosshair is under the menu's canvas and inside its opaque panel.
            var crosshair = gm.canvasNota!.Transform.GetChild(0).GetChild(0).Object;
            Assert.True(gm.canvasNota.sortingOrder < gm.canvasPause!.sortingOrder);
            foreach (var corner in ((RectTransform)crosshair.Transform).WorldCorners())
                Assert.True(pr.Rect.Contains(pr.WorldToLocal(corner)));
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_maps_player_is_an_arrow_drawn_above_every_marker()
    {
        var (host, gm) = Start();
        using var _ = host;
        gm.PauseMenu(0);
        host.Step(2, 0.02f);
        var map = gm.carteVidePourPlayer!.Transform;
        var icon = gm.GetComponent<MiniMap>()!.playerIcon!;
        // Having more children than there are sculptures shows that the map holds more than its
        // markers. Later siblings draw over earlier ones, so the last place puts the arrow on top.
        Assert.True(map.ChildCount > gm.m_Sculptures.Length);
        Assert.Same(icon, map.GetChild(map.ChildCount - 1));
        // An arrow, not a square: its picture's corners are clear, its tip is at the top.
        var picture = (Texture2D)icon.Object.GetComponent<Image>()!.sprite!.Texture;
        Assert.Equal(0, picture.GetPixel(0, 0).A);
        Assert.Equal(0, picture.GetPixel(picture.Width - 1, picture.Height - 1).A);
        Assert.True(picture.GetPixel(picture.Width / 2, picture.Height * 3 / 4).A > 0);
    }

    [Fact]
    public void The_tree_viewer_frames_each_tree_whole()
    {
        var (host, gm) = Start();
        using var _ = host;
        gm.PauseMenu(2);
        host.Step(0.02f);
        var camera = host.Scene!.AllObjects().First(o => o.Name == "CameraVisualiseur").GetComponent<Camera>()!;
        for (int id = 0; id < gm.m_Arbres.Length; id++)
        {
            // Trees are opened one after another without closing the viewer, so each must replace
            // the one before; otherwise the measures would mix two trees.
            gm.showTreeIntoMenu(id);
            host.Step(0.02f);
            var shown = gm.treeLoader!.FindAllInChildren<MeshRenderer>();
            Assert.NotEmpty(shown);
            // The extremes start reversed, top at 0 and bottom at 1, so that the first projected
            // corner, which lies between them, replaces both.
            float top = 0f, bottom = 1f;
            foreach (var r in shown)
            {
                var (lo, hi) = r.GetComponent<MeshFilter>()!.mesh!.Bounds;
                for (int c = 0; c < 8; c++)
                {
                    // Each bit of c picks the low or high bound of one axis, so 0 to 7 covers the
                    // eight corners of the box. For c = 5, bits 1 and 4 are set, giving hi.X,
                    // lo.Y, hi.Z.
                    var local = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                    // Bounds are in the mesh's own space and need the renderer's transform before
                    // projection. The test on Z rejects points behind the camera, whose X and Y
                    // could still fall between 0 and 1.
                    var v = camera.WorldToViewportPoint(r.Transform.TransformPoint(local));
                    Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > 0f, $"{gm.m_Arbres[id].name}: {v}");
                    // The extent is gathered over all renderers of the tree, not for each one. A
                    // lowest point at 0.15 and a highest at 0.85 give 0.7, which passes the 0.6
                    // limit.
                    top = MathF.Max(top, v.Y);
                    bottom = MathF.Min(bottom, v.Y);
                }
            }
            // Big enough to read: the tree fills most of the picture's height.
            Assert.True(top - bottom > 0.6f, $"{gm.m_Arbres[id].name} fills {top - bottom}");
        }
        Assert.Empty(host.Errors);
    }
}
