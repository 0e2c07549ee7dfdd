/*
 * Checks the title screen by geometry and by real pointer input, at several window sizes. Listed
 * gives each test a title with three saved slots at a chosen size; the tests then measure drawn
 * boxes through ScreenLayout and click at the centres of those boxes rather than pressing buttons
 * directly. Because clicks go through the screen, a control that is drawn in one place but hit in
 * another, or covered by something else, makes a test fail.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.title;

/// <summary>The title screen fits any window: every control inside it, none over another, the box modal.</summary>
[Collection(ProcessStateCollection.Name)]
public class TitleLayoutTests
{
    /// <summary>
    /// Gives all three slots a save with one tree done out of three, so they show 33% and have a
    /// delete button. The window is resized after the load, and the eight frames let the layout
    /// follow the new size before boxes are measured.
    /// </summary>
    private static TitleFixture Listed(int width, int height)
    {
        var f = new TitleFixture(prepare: dir =>
        {
            for (int i = 0; i < 3; i++) TitleFixture.WriteSave(dir, i, new SaveData { arbres = [true, false, false] });
        });
        f.Host.Runtime.App.SetScreenSize(width, height);
        f.Host.Step(8);
        return f;
    }

    [Theory]
    [MemberData(nameof(ScreenLayout.Sizes), MemberType = typeof(ScreenLayout))]
    public void Every_title_control_is_inside_the_window_and_none_overlap(int width, int height)
    {
        using var f = Listed(width, height);
        var s = f.Starter;
        var named = new[] { "Titre", "Btn_RapideStart", "Version", "DebugVR" }
            .Select(n => f.Host.Scene!.AllObjects().First(o => o.Name == n));
        // The title comes first because controls[0] is used below as the title for the centring
        // check.
        var controls = named.Concat([s.Slot1!, s.Slot2!, s.Slot3!, s.Slot1Delete!, s.Slot2Delete!, s.Slot3Delete!]).ToList();

        ScreenLayout.AssertFit(width, height, controls);
        // The slots sit under the middle of the title.
        var (t0, t1) = ScreenLayout.Box(controls[0]);
        var (s0, s1) = ScreenLayout.Box(s.Slot1!);
        // The last argument is a precision: both centres are compared after rounding to one
        // decimal.
        Assert.Equal((t0.X + t1.X) / 2f, (s0.X + s1.X) / 2f, 1);
        // A saved slot shows its progress in percent.
        Assert.Equal("Progression 33%", s.Slot1!.Transform.GetChild(2).GetChild(0).Object.GetComponent<Text>()!.text);
        // The loader's bar, once shown, is in the window too.
        s.canvasLoader!.SetActive(true);
        f.Host.Step(2);
        ScreenLayout.AssertFit(width, height, [s.canvasLoader.Transform.GetChild(2).Object]);
    }

    [Fact]
    public void A_saved_slots_name_and_progress_lie_off_the_map_drawn_in_its_picture()
    {
        using var f = Listed(1280, 720);
        var slot = f.Starter.Slot1!;
        var picture = (Engine.Rendering.Texture2D)slot.GetComponent<Image>()!.sprite!.Texture;
        Assert.Same(f.Starter.chargerPartie!.Texture, picture);
        // The map's extent in the picture: the pixels of neither the page nor its frame.
        var page = picture.GetPixel(picture.Width / 2, 2);
        var ink = picture.GetPixel(10, picture.Height / 2);
        // The minimums start at the top of the range and the maximums at -1, so the first map
        // pixel found sets all four.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c == page || c == ink) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        var (s0, s1) = ScreenLayout.Box(slot);
        var size = s1 - s0;
        var mapMin = s0 + new System.Numerics.Vector2(x0 * size.X / picture.Width, y0 * size.Y / picture.Height);
        // The far edge is one past the last pixel: if x1 is 99, the map ends at 100 picture pixels
        // before scaling to the slot's drawn size.
        var mapMax = s0 + new System.Numerics.Vector2((x1 + 1) * size.X / picture.Width, (y1 + 1) * size.Y / picture.Height);
        foreach (var text in new[] { slot.Transform.GetChild(0).Object, slot.Transform.GetChild(2).Object })
        {
            var (t0, t1) = ScreenLayout.Box(text);
            // Two boxes are apart as soon as one axis separates them. The vertical tests allow
            // half a pixel of overlap for rounding, the horizontal ones allow none.
            bool apart = t1.Y <= mapMin.Y + 0.5f || t0.Y >= mapMax.Y - 0.5f || t1.X <= mapMin.X || t0.X >= mapMax.X;
            Assert.True(apart, $"{text.Name} ({t0}..{t1}) lies on the map ({mapMin}..{mapMax})");
        }
    }

    [Fact]
    public void While_the_delete_box_is_open_nothing_behind_it_takes_a_click_and_it_names_its_slot()
    {
        using var f = Listed(1280, 720);
        var (d0, d1) = ScreenLayout.Box(f.Starter.Slot3Delete!);
        f.Host.Input().MoveMouse((d0 + d1) / 2f).Click();
        f.Host.Step();
        var box = f.Starter.confirmBox!;
        // The keys follow: from the box, left leads to no slot.
        f.Host.Input().Tap(Key.Left);
        f.Host.Step();
        Assert.True(f.Host.Runtime.Service<UiSystem>().EventSystem!.SelectedObject!.Transform.IsUnder(box.Transform));
        Assert.True(box.IsActiveSelf);
        Assert.Contains("Partie 3", box.FindInChildren<Text>()!.text);
        var panel = box.FindInChildren<Image>()!.Object.Transform.GetChild(0).Object.GetComponent<Image>()!;
        // Full alpha keeps the slots behind the panel from showing through it.
        Assert.Equal(1f, panel.color.A);

        // A click on each slot and on the quick start, where they are drawn: the box takes them all.
        var ui = f.Host.Runtime.Service<UiSystem>();
        var behind = new[] { f.Starter.Slot1!, f.Starter.Slot2!, f.Starter.Slot3!, f.Starter.Slot1Delete!, f.Host.Scene!.AllObjects().First(o => o.Name == "Btn_RapideStart") };
        foreach (var o in behind)
        {
            var (min, max) = ScreenLayout.Box(o);
            var at = (min + max) / 2f;
            // The raycast tells which graphic is on top, and the click that follows proves the
            // same through the input path. The loop goes on with the box still open, so a click
            // that closed it would fail at the next raycast.
            Assert.True(ui.RaycastScreen(at, out var hit));
            Assert.True(hit.Graphic.Transform.IsUnder(box.Transform), o.Name + " took the click");
            f.Host.Input().MoveMouse(at).Click();
            f.Host.Step();
        }
        // After all the clicks the title is still loaded, no loader is showing and the box is
        // open, so none of them started a game.
        Assert.Equal("Titre", f.Host.Scene!.Name);
        Assert.False(f.Starter.canvasLoader!.IsActiveSelf);
        Assert.True(box.IsActiveSelf);
    }

    [Theory]
    [MemberData(nameof(ScreenLayout.Sizes), MemberType = typeof(ScreenLayout))]
    public void A_click_where_a_slot_is_drawn_starts_that_slot(int width, int height)
    {
        using var f = Listed(width, height);
        try
        {
            var (s0, s1) = ScreenLayout.Box(f.Starter.Slot2!);
            // The pointer gets a frame of its own at the new place before the button goes down.
            f.Host.Input().MoveMouse((s0 + s1) / 2f);
            f.Host.Step();
            f.Host.Input().Click();
            f.Host.Step();
            Assert.True(f.Starter.canvasLoader!.IsActiveSelf);
            // Slots count from 0, so Slot2 stores 1.
            Assert.Equal(1, GameSession.saveSlot);
        }
        finally
        {
            // The load it started never ends here: let the next title start one.
            SceneLoadGuard.End();
        }
    }
}
