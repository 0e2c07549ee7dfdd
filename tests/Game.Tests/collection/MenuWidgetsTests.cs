/*
 * Covers the small controls of the pause menu one at a time: progress bars, a tab, the save
 * button, button images, the focus frame and the scrolling list. Each test takes a
 * CollectionFixture, adds the objects the fixture lacks, sets the state and reads the result. Some
 * results come at once from a direct call, such as setValue or Select; others need a step, because
 * the component polls the manager or its button on its tick. One test also changes the current
 * culture, which it must put back.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.collection;

[Collection(ProcessStateCollection.Name)]
public class MenuWidgetsTests
{
    /// <summary>
    /// The x in the notes is 100 × value / max, so 1 of 125 gives 0.8. From one percent up,
    /// decimals are cut: 2 of 3 is 66.7 and reads 66, 399 of 400 is 99.75 and reads 99. Below one
    /// percent there is no such simple rule, as 0.8 reads 0 while 0.6 and 0.2 read 1, so those rows
    /// pin exact results. An empty bar with a maximum of 0 counts as complete, and the caps are
    /// hidden only when the value is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Exploration 100%", false)]
    [InlineData(0f, 5f, "Exploration 0%", false)]
    [InlineData(1f, 3f, "Exploration 33%", true)]
    [InlineData(2f, 3f, "Exploration 66%", true)]
    [InlineData(399f, 400f, "Exploration 99%", true)]
    [InlineData(1f, 125f, "Exploration 0%", true)]   // x = 0.8
    [InlineData(3f, 500f, "Exploration 1%", true)]   // x = 0.6
    [InlineData(1f, 200f, "Exploration 0%", true)]   // x = 0.5, the half to even
    [InlineData(1f, 500f, "Exploration 1%", true)]   // x = 0.2
    [InlineData(-2f, 5f, "Exploration 0%", true)]
    [InlineData(5f, 5f, "Exploration 100%", true)]
    public void The_percentage_label_of_a_bar(float value, float max, string label, bool caps)
    {
        using var f = new CollectionFixture();
        var bar = f.GM.percentSliderForAll!;
        // The minimum goes below zero before the value is set, so that the row with -2 lies within
        // the bar's range.
        bar.MinValue = -10f;
        bar.MaxValue = max;
        bar.Value = value;
        var patch = bar.GetComponent<ProgressPatch>()!;
        patch.setValue();
        Assert.Equal(label, patch.textValue!.text);
        Assert.Equal(caps, patch.left!.IsActiveSelf);
        Assert.Equal(caps, patch.right!.IsActiveSelf);
    }

    [Fact]
    public void The_count_label_has_no_decimals_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture writing decimals with a comma, like French.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Only the clone can be changed: the invariant culture itself is read-only and would throw
        // on this assignment.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = " ";
        // The culture is switched before the fixture exists, so labels written while it is being
        // built meet the comma too. The finally block restores it even on failure, since later
        // tests on this thread would inherit it.
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var f = new CollectionFixture();
            f.GM.nbTrees = 40;
            f.GM.discoveredTrees = 12;
            f.GM.updateSliders(true);
            Assert.Equal("Arbres 12/40", f.Find<ProgressPatch>("Barre_Arbres").textValue!.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Clicking_the_open_tab_again_closes_its_detail_view_and_keeps_the_tab_locked()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(1);
        f.GM.showDessin(0, true);
        // The tab's button is already locked at this point, so its handler is called directly
        // instead of going through the button.
        f.GM.btnDessin!.clickBtn();
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);
        Assert.True(f.Obj("Page_Dessins").IsActiveSelf);
        Assert.False(f.Obj("Onglet_Dessins").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_save_button_reads_the_state_and_is_blocked_by_the_box()
    {
        using var f = new CollectionFixture();
        var save = f.Scene.CreateObject<RectTransform>("Btn_Sauvegarder", f.GM.CanvasPause!.Transform);
        var button = save.AddComponent<Button>();
        var label = f.Scene.CreateObject<RectTransform>("Texte", save.Transform).AddComponent<Text>();
        // The button and the child label are in place before this component is added, so it can
        // find them however early it looks.
        save.AddComponent<activateSaveBtn>().GM = f.GM;
        f.GM.PauseMenu(0);

        f.GM.isSaved = false;
        f.GM.confirmBox!.SetActive(true);
        f.Step();
        // An open box blocks the button but leaves the wording and full opacity alone: those
        // depend only on isSaved.
        Assert.Equal(("Sauvegarder", new Color(1f, 1f, 1f, 1f)), (label.text, label.color));
        Assert.False(button.Interactable);
        f.GM.confirmBox.SetActive(false);
        f.Step();
        Assert.True(button.Interactable);

        f.GM.isSaved = true;
        f.Step();
        // Once saved, the label changes its wording and fades to 64/255, about a quarter of full
        // opacity, and the button locks without any box.
        Assert.Equal(("Sauvegardé", new Color(1f, 1f, 1f, 64f / 255f)), (label.text, label.color));
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_button_image_shows_only_while_the_button_can_be_used()
    {
        using var f = new CollectionFixture();
        var card = f.Scene.CreateObject<RectTransform>("Entree");
        var image = card.AddComponent<Image>();
        var button = card.AddComponent<Button>();
        card.AddComponent<Shadow>();
        var group = f.Scene.CreateObject<RectTransform>("Groupe").AddComponent<CanvasGroup>();
        f.Step();
        Assert.True(image.Enabled);
        // Nothing in the test writes image.Enabled; the components on the card carry the button's
        // state over to the image during the step.
        button.Interactable = false;
        f.Step();
        Assert.False(image.Enabled);
        // The second way to be unusable: the button's own flag is true again, but the parent group
        // forbids interaction. Reading the button's flag alone would leave the image showing.
        button.Interactable = true;
        card.Transform.SetParent(group.Transform);
        group.interactable = false;
        f.Step();
        Assert.False(image.Enabled);
    }

    [Fact]
    public void The_focus_frame_pulses_with_the_game_clock_even_while_paused()
    {
        using var f = new CollectionFixture();
        var control = f.Scene.CreateObject<RectTransform>("Btn");
        control.AddComponent<Button>();
        var focus = control.AddComponent<HoverSelectorShow>();
        f.Step();
        f.GM.isControllerMaster = true;
        f.GM.PauseMenu(0);
        focus.OnSelect(null);
        f.Step(3);
        var anim = focus.Frame!.GetComponent<HoverSelectorAnim>()!;
        float t = (float)f.Host.Runtime.Time.Clock;
        // The zoom swings 0.2 either side of 1.1, so between 0.9 and 1.3, and repeats every π
        // seconds of the clock. At clock 0 it would be 1.1.
        Assert.Equal(MathF.Sin(2f * t) * 0.2f + 1.1f, anim.Zoom, 5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Vector3(anim.Zoom), focus.Frame.Transform.GetChild(i).LocalScale));
        // Only the four children pulse. Scaling the frame as well would apply the zoom twice to
        // them.
        Assert.Equal(Vector3.One, focus.Frame.Transform.LocalScale);
    }

    [Theory]
    [InlineData(-100f, 0f)]     // inside the viewport: no move
    [InlineData(-500f, 170f)]   // below: the list goes up by what is hidden (bottom -550 under -380)
    [InlineData(120f, -170f)]   // above: the list comes down by what is hidden (top 170 over 0)
    public void A_list_entry_selected_with_the_gamepad_is_scrolled_into_view(float entryY, float move)
    {
        using var f = new CollectionFixture(gamepad: true);
        var s = f.Scene;
        var scrollObj = s.CreateObject<RectTransform>("Scroll");
        ((RectTransform)scrollObj.Transform).Size = new Vector2(1200f, 380f);
        var scroll = scrollObj.AddComponent<ScrollView>();
        var viewportObj = s.CreateObject<RectTransform>("Viewport", scrollObj.Transform);
        var viewport = (RectTransform)viewportObj.Transform;
        viewport.Pivot = new Vector2(0f, 1f);
        viewport.Size = new Vector2(1200f, 380f);
        var content = (RectTransform)s.CreateObject<RectTransform>("Content", viewportObj.Transform).Transform;
        // Content and viewport share a top-left origin, so with the content at zero an entry's Y
        // reads directly against the visible range, 0 down to -380.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.Size = new Vector2(1200f, 2000f);
        scroll.viewport = viewport;
        scroll.content = content;
        var entry = s.CreateObject<RectTransform>("Entree", content);
        ((RectTransform)entry.Transform).Size = new Vector2(100f, 100f);
        // The entry is 100 high and reaches 50 above and below this position: -500 spans -450 to
        // -550, and 120 spans 170 to 70.
        entry.Transform.LocalPosition = new Vector3(100f, entryY, 0f);
        entry.AddComponent<Button>();
        entry.AddComponent<AutoScrollToSelected>();
        f.Step();
        // The start position is read after the step and only the difference is compared, so
        // anything the layout did before the selection does not count.
        float before = content.AnchoredPosition.Y;
        // Selecting must scroll at once: the new position is read without another step.
        entry.GetComponent<Button>()!.Select();
        Assert.Equal(before + move, content.AnchoredPosition.Y, 3);
    }
}
