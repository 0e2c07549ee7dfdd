/*
 * Runs the real game scene headless, tops its debug button panel up to a requested count and
 * checks the resulting layout. The scene has to finish its start-up before the panel is read, and
 * one more frame passes after the last button is added and before anything is measured. Bounds
 * turns the panel and its buttons into world coordinates, so they can be compared directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Scenes.GameWorld;

namespace Game.Tests.scenes;

[Collection("process state")]
public class DebugPanelTests
{
    [Theory]
    [InlineData(DeviceKind.Desktop, 3)]
    [InlineData(DeviceKind.Desktop, 8)]
    [InlineData(DeviceKind.Phone, 8)]
    [InlineData(DeviceKind.Desktop, 12)]
    public void The_debug_buttons_stay_in_one_column_inside_the_panel_as_they_are_added(DeviceKind device, int count)
    {
        GameSession.saveSlot = 1;
        using var host = new HeadlessHost(device);
        host.Register(1, GameSceneBuilder.Build, "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        Assert.True(host.StepUntil(() => !gm.isInit, 400, 0.02f));
        var panel = gm.rtButtons!;
        var cheats = host.Scene.FindFirst<cheatCodes>()!;
        // Counting starts at the buttons the scene already holds, so only the missing ones are
        // added: with 3 present and a count of 8, i runs from 3 to 7.
        for (int i = panel.Transform.ChildCount; i < count; i++)
            GameSceneBuilder.AddDebugButton(host.Scene, panel, "Commande " + i, cheats, nameof(cheatCodes.discoverAllTrees));
        host.Step(1, 0.02f);

        // The scene may already hold more than the smallest count.
        count = Math.Max(count, panel.Transform.ChildCount);
        Assert.Equal(count, panel.Transform.ChildCount);
        var (panelMin, panelMax) = Bounds((RectTransform)panel.Transform);
        // Y grows upward, so a button's top must lie below the bottom of the one before it;
        // infinity lets the first button pass.
        float previousBottom = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var button = (RectTransform)panel.Transform.GetChild(i);
            var (min, max) = Bounds(button);
            Assert.InRange(min.X, panelMin.X, panelMax.X);
            Assert.InRange(max.X, panelMin.X, panelMax.X);
            Assert.InRange(min.Y, panelMin.Y, panelMax.Y);
            Assert.InRange(max.Y, panelMin.Y, panelMax.Y);
            // Top to bottom in the order added, never overlapping, the label over its whole button.
            Assert.True(max.Y < previousBottom, $"button {i} overlaps the one above it");
            previousBottom = min.Y;
            Assert.Equal(button.Size, ((RectTransform)button.GetChild(0)).Size);
        }
        Assert.Equal("Btn_discoverAllTrees", panel.Transform.GetChild(0).Object.Name);
        Assert.Empty(host.Errors);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform r)
    {
        // Corners 0 and 2 are opposite ones, taken as minimum and maximum, which holds only while
        // the rectangle is neither rotated nor mirrored.
        var c = r.WorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
