using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Tests.Shared;
using Scenes.GameWorld;

namespace Game.Tests.scenes;

/// <summary>The game scene's screens at the four window sizes: the pause menu, and the phone's controls with the mouse.</summary>
[Collection(ProcessStateCollection.Name)]
public class ScreenFitTests
{
    /// <summary>The real game scene started in a window of the given size.</summary>
    private static (HeadlessHost Host, GameManager GM) Start(DeviceKind device, int width, int height)
    {
        GameSession.saveSlot = 1;
        var host = new HeadlessHost(device);
        host.Runtime.App.SetScreenSize(width, height);
        host.Register(1, GameSceneBuilder.Build, "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        host.Step(3, 0.02f);
        // The loading screen's bar is in the window while start-up runs.
        if (device == DeviceKind.Desktop) ScreenLayout.AssertFit(width, height, [Named(gm.loader!, "Pied")]);
        Assert.True(host.StepUntil(() => !gm.isInit, 400, 0.02f));
        host.Step(60, 0.02f);
        return (host, gm);
    }

    private static SceneObject Named(SceneObject root, string name) =>
        root.Transform.SelfAndDescendants().First(t => t.Object.Name == name).Object;

    [Theory]
    [MemberData(nameof(ScreenLayout.Sizes), MemberType = typeof(ScreenLayout))]
    public void Every_page_of_the_pause_menu_is_inside_the_window_and_nothing_overlaps(int width, int height)
    {
        var (host, gm) = Start(DeviceKind.Desktop, width, height);
        using var _ = host;
        gm.PauseMenu(0);
        host.Step(2, 0.02f);
        var root = gm.CanvasPause!;
        var always = gm.btnMenus.Select(b => b!).Concat(new[]
        {
            gm.percentSliderForAll!.Object, Named(gm.percentSliderForAll.Object, "Libelle"),
            gm.btnResumeIntoMenu!.Object, Named(root, "Btn_Sauvegarder"), gm.btnQuitIntoMenu!.Object,
        }).ToList();
        // Each page with its own controls: the map, the three catalogues with their bars, the options' panels.
        var pages = new List<SceneObject>[]
        {
            [gm.carteVidePourPlayer!],
            [Named(gm.layersMenus[1]!, "Scroll"), gm.percentSliderForDessins!.Object, Named(gm.percentSliderForDessins.Object, "Libelle")],
            [Named(gm.layersMenus[2]!, "Scroll"), gm.percentSliderForTrees!.Object, Named(gm.percentSliderForTrees.Object, "Libelle")],
            [Named(gm.layersMenus[3]!, "Scroll"), gm.percentSliderForSculpt!.Object, Named(gm.percentSliderForSculpt.Object, "Libelle")],
            [gm.rtButtons!, gm.rtVolume!, gm.rtQuality!],
        };
        // The view's notices too: the crosshair, the pointed tree's label, the sculpture notice.
        var notices = gm.canvasNota!.Transform.GetChild(0);
        ScreenLayout.AssertFit(width, height, Enumerable.Range(0, notices.ChildCount).Select(i => notices.GetChild(i).Object).Where(o => o.IsActiveInHierarchy).ToList());
        for (int tab = 0; tab < 5; tab++)
        {
            gm.btnMenus[tab]!.GetComponent<BtnMenus>()!.clickBtn();
            host.Step(2, 0.02f);
            ScreenLayout.AssertFit(width, height, always.Concat(pages[tab]).ToList());
        }
        Assert.Empty(host.Errors);
    }

    [Theory]
    [MemberData(nameof(ScreenLayout.Sizes), MemberType = typeof(ScreenLayout))]
    public void Every_phone_control_is_inside_the_window_and_works_with_the_mouse(int width, int height)
    {
        var (host, gm) = Start(DeviceKind.Phone, width, height);
        using var _ = host;
        string[] names = ["UI_Virtual_Joystick_Move", "UI_Virtual_Joystick_Look", "UI_Virtual_Button_Sprint", "UI_Virtual_Button_Saut", "UI_Virtual_Button_Ouvrir", "UI_Virtual_Button_Pause"];
        var controls = names.Select(n => Named(gm.UiMobile!, n)).ToList();
        ScreenLayout.AssertFit(width, height, controls);
        Assert.Equal(CursorLock.None, host.Runtime.InputSystem().Cursor.Lock);
        var sai = gm.sai!;
        var mouse = host.Input();
        Vector2 Centre(SceneObject o) { var (min, max) = ScreenLayout.Box(o); return (min + max) / 2f; }

        // The sticks follow a drag from their centre: up on the move stick walks forward, right on the look stick turns right.
        foreach (var (stick, read) in new (SceneObject, Func<Vector2>)[] { (controls[0], () => sai.move), (controls[1], () => sai.look) })
        {
            var c = Centre(stick);
            mouse.MoveMouse(c).Press(MouseButton.Left);
            host.Step(0.02f);
            var to = stick == controls[0] ? new Vector2(0f, 40f) : new Vector2(40f, 0f);
            for (int i = 1; i <= 4; i++) { mouse.MoveMouse(c + to * i / 4f); host.Step(0.02f); }
            var v = read();
            Assert.True(stick == controls[0] ? v.Y > 0.3f : v.X > 0.3f, $"{stick.Name} gave {v}");
            mouse.Release(MouseButton.Left);
            host.Step(0.02f);
            Assert.Equal(Vector2.Zero, read());
        }

        // Sprint and jump are held while pressed.
        foreach (var (button, read) in new (SceneObject, Func<bool>)[] { (controls[2], () => sai.sprint), (controls[3], () => sai.jump) })
        {
            mouse.MoveMouse(Centre(button)).Press(MouseButton.Left);
            host.Step(0.02f);
            Assert.True(read(), button.Name);
            mouse.Release(MouseButton.Left);
            host.Step(0.02f);
            Assert.False(read(), button.Name);
        }

        // Open gives an E release (seen in the frame after the click); pause pauses.
        mouse.MoveMouse(Centre(controls[4])).Click();
        host.Step(2, 0.02f);
        Assert.True(host.Runtime.Service<VirtualKeys>().ReleasedThisFrame(Key.E));
        mouse.MoveMouse(Centre(controls[5])).Click();
        host.Step(2, 0.02f);
        Assert.True(gm.isPause);
        Assert.Empty(host.Errors);
    }
}
