/*
 * Checks the menu's tabs and the frame that marks the control in focus, using a HubFixture. Ready
 * brings the hub past its start-up for the tests that need working tabs, while others step by hand
 * to act earlier. Tabs change pages, button locks and selection within the click, whereas their
 * colours and the lock from the confirm box follow on a step. The focus tests call OnSelect and
 * OnDeselect directly with null, so no real gamepad event is needed.
 */
using Engine;
using Engine.UI;
using Game.Tests.Shared;
using Game.Tests.core;

namespace Game.Tests.collection;

[Collection(ProcessStateCollection.Name)]
public class TabsAndFocusTests
{
    [Fact]
    public void A_tab_click_during_start_up_changes_nothing()
    {
        using var f = new HubFixture();
        // One step without Ready leaves the hub still starting. The click must be ignored, which
        // shows in the tab staying usable: a tab that opens locks its button.
        f.Host.Step();
        f.GM.btnTree!.clickBtn();
        Assert.True(f.Obj("Onglet_Arbres").GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData(true, "Btn_Page_Dessins")]
    [InlineData(false, null)]
    public void A_tab_shows_only_its_page_locks_its_button_and_selects_a_first_control_only_for_the_gamepad(bool gamepadMaster, string? selected)
    {
        using var f = new HubFixture().Ready();
        f.GM.isControllerMaster = gamepadMaster;
        // The trees' tab is opened first so that the second click has something to undo: its page
        // must be hidden and its button released.
        f.GM.btnTree!.clickBtn();
        f.GM.btnDessin!.clickBtn();
        Assert.False(f.Obj("Page_Arbres").IsActiveSelf);
        Assert.False(f.Obj("Page_Carte").IsActiveSelf);
        Assert.True(f.Obj("Page_Dessins").IsActiveSelf);
        Assert.True(f.Obj("Onglet_Arbres").GetComponent<Button>()!.Interactable);
        Assert.False(f.Obj("Onglet_Dessins").GetComponent<Button>()!.Interactable);
        var es = f.Host.Runtime.Service<UiSystem>().EventSystem!;
        Assert.Equal(selected, es.SelectedObject?.Name);

        f.Host.Step();
        var button = f.Obj("Onglet_Dessins").GetComponent<Button>()!;
        // The picture's colours run opposite to the lock: the open tab, whose button is locked,
        // wears the normal colour, and a closed, usable tab wears the disabled one.
        Assert.Equal(button.colors.normalColor, f.Obj("Onglet_Dessins").Transform.GetChild(0).Object.GetComponent<Image>()!.color);
        Assert.Equal(button.colors.disabledColor, f.Obj("Onglet_Arbres").Transform.GetChild(0).Object.GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, true, true)]
    [InlineData(DeviceKind.Desktop, false, false)]
    [InlineData(DeviceKind.Headset, true, false)]
    public void The_focus_frame_is_made_once_and_shows_only_for_the_gamepad_outside_the_headset(DeviceKind device, bool master, bool shown)
    {
        // The frame's template is given to the manager during configuration, so it is there before
        // any control asks for a frame.
        using var f = new HubFixture(device, configure: gm => gm.selectorForHover = SceneObject.Create<RectTransform>("T_SelecteurFocus"));
        var control = f.Scene.CreateObject<RectTransform>("Btn_Test");
        control.AddComponent<Button>();
        var focus = control.AddComponent<HoverSelectorShow>();
        f.Host.Step();
        f.GM.isControllerMaster = master;
        focus.OnSelect(null);
        // The second call must reuse the first frame, hence a single child. The frame is also made
        // when it may not show, as in the headset row, where it exists but stays inactive.
        focus.OnSelect(null);
        Assert.Equal(1, control.Transform.ChildCount);
        Assert.Equal(shown, focus.Frame!.IsActiveSelf);
        focus.OnDeselect(null);
        Assert.False(focus.Frame.IsActiveSelf);
    }

    [Fact]
    public void A_control_shown_and_selected_in_one_frame_gets_its_frame_before_its_start_has_run()
    {
        using var f = new HubFixture(configure: gm => gm.selectorForHover = SceneObject.Create<RectTransform>("T_SelecteurFocus"));
        f.Host.Step();
        f.GM.isControllerMaster = true;
        var control = f.Scene.CreateObject<RectTransform>("Btn_Retour");
        control.AddComponent<Button>();
        var focus = control.AddComponent<HoverSelectorShow>();
        // No step has run since the component was added, so OnSelect has to prepare whatever it
        // needs by itself.
        focus.OnSelect(null);   // a view opened by code selects its back button at once
        Assert.True(focus.Frame!.IsActiveSelf);
    }

    [Fact]
    public void A_control_can_be_kept_unusable_while_the_box_is_shown()
    {
        using var f = new HubFixture();
        var focus = f.Obj("Btn_Quitter").AddComponent<HoverSelectorShow>();
        // The lock is chosen per control through this flag. The control polls the box, so each
        // change of the box needs a step before the button is read.
        focus.disableIfConfirmBoxIsVisible = true;
        f.Host.Step();
        f.GM.confirmBox!.SetActive(true);
        f.Host.Step();
        Assert.False(f.GM.btnQuitIntoMenu!.Interactable);
        f.GM.closeConfirm(null);
        f.Host.Step();
        Assert.True(f.GM.btnQuitIntoMenu.Interactable);
    }
}
