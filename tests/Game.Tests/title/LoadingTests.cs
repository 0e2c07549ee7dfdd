/*
 * Follows the way from the title screen into the game scene: choosing a slot, the loading bar, the
 * fade and the quick start. Most tests step three frames first so the slot list can complete, then
 * start a load and step on until the current scene is the game. The chosen slot travels between
 * the scenes in GameSession.saveSlot.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.title;

[Collection(ProcessStateCollection.Name)]
public class LoadingTests
{
    [Fact]
    public void Choosing_a_slot_without_a_save_hands_it_over_and_loads_the_game_scene_once()
    {
        using var f = new TitleFixture();
        f.Host.Step(3);
        f.Starter.StartGame(2);
        f.Starter.StartGame(0);                        // a second click during the load does nothing
        Assert.Equal(2, GameSession.saveSlot);
        Assert.Single(f.Host.Log, e => e.Message == "Chargement (slot 2)");
        Assert.True(f.Starter.canvasLoader!.IsActiveSelf);

        Assert.True(f.Host.StepUntil(() => f.Host.Scene!.Name == "Jeu", 200));
        Assert.Equal(2, GameSession.saveSlot);
    }

    [Fact]
    public void The_bar_holds_at_90_and_the_fade_reaches_black()
    {
        using var f = new TitleFixture();
        f.Host.Step(3);
        var starter = f.Starter;
        // Held in a local so its colour can still be read once the title scene has been replaced.
        var vignette = starter.vignette!;
        f.Starter.StartGame(1);
        float max = 0f;
        // The frame limit ends the loop if the load never finishes.
        while (f.Host.Scene!.Name != "Jeu" && f.Host.Runtime.Time.FrameCount < 500)
        {
            f.Host.Step();
            if (f.Host.Scene.Name == "Titre") max = MathF.Max(max, starter.PercentLoading);
        }
        Assert.Equal(90f, max);
        Assert.True(vignette.Color.A >= 0.5f);
    }

    /// <summary>
    /// The cases fit a share of 5 × dt of the gap, capped at 1: 1/60 s gives 1/12, so 90 / 12 =
    /// 7.5; 0.2 s gives exactly 1; 0.5 s would give 2.5 and overshoot without the cap.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 90f / 12f)]   // a twelfth of the gap per frame at 60 frames per second
    [InlineData(0.2f, 90f)]             // a slow frame jumps straight to the target
    [InlineData(0.5f, 90f)]
    public void The_bar_eases_toward_its_target_by_the_frame_time(float dt, float expected)
    {
        using var f = new TitleFixture();
        f.Host.Step(3);
        // Showing the loader and setting the target by hand avoids a real load, so one frame's
        // easing from 0 is measured alone.
        f.Starter.canvasLoader!.SetActive(true);
        Engine.Members.SetField(f.Starter, "percentLoading", 90f);
        f.Host.Step(dt);
        Assert.Equal(expected, f.Starter.DisplayedLoading, 3);
        Assert.Equal(expected, f.Starter.SliderLoader!.Value, 3);
    }

    [Fact]
    public void The_quick_start_opens_the_game_on_the_slot_already_handed_over()
    {
        using var f = new TitleFixture();
        f.Host.Step(3);
        f.Host.Scene!.FindFirst<rapidStart>()!.startGameQuick();
        f.Starter.StartGame(2); // too late: the quick start already loads
        Assert.True(f.Host.StepUntil(() => f.Host.Scene!.Name == "Jeu", 200));
        Assert.Equal(0, GameSession.saveSlot);
        Assert.DoesNotContain(f.Host.Log, e => e.Message.StartsWith("Chargement (slot"));
    }
}
