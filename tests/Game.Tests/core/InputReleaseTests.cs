/*
 * Drives the desktop scene with simulated keys, mouse and gamepad, and checks that input given
 * around a pause or a cinematic has no effect afterwards. Each test starts a host and hub, acts,
 * resumes, then steps on and compares the body's heading, position or input values. Resume serves
 * the tests that close the pause from code.
 */
using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Input;
using Engine.UI;
using Game.Tests.Shared;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.core;

/// <summary>Nothing done with the controls around or during a pause acts once play resumes (the real desktop scene).</summary>
[Collection(ProcessStateCollection.Name)]
public class InputReleaseTests
{
    private static Transform Body(GameManager gm) => gm.GetComponent<MiniMap>()!.player!;

    /// <summary>
    /// Closing is not immediate, so this waits for up to 100 steps, 2 s of game time, then runs two
    /// more for leftover input to surface.
    /// </summary>
    private static void Resume(HeadlessHost host, GameManager gm)
    {
        gm.PauseMenu(0);
        Assert.True(host.StepUntil(() => !gm.isPause, 100, 0.02f));
        host.Step(2, 0.02f);
    }

    [Fact]
    public void A_mouse_motion_in_the_frame_of_the_pause_key_does_not_turn_the_view_after_resuming()
    {
        var (host, gm) = Start();
        using var _ = host;
        // Motion and key are queued together, so the single step below handles both in one frame.
        host.Input().MouseDelta(new Vector2(40f, 0f)).Tap(Key.Escape);
        host.Step(0.02f);
        Assert.True(gm.isPause);
        host.Step(5, 0.02f);
        Resume(host, gm);

        float yaw = Body(gm).Rotation.YawDegrees();
        host.Step(30, 0.02f);
        Assert.Equal(yaw, Body(gm).Rotation.YawDegrees(), 3);
        Assert.Equal(Vector2.Zero, gm.sai!.look);
    }

    public enum Jump { SpaceKey, PadSouthOnResume }

    [Theory]
    [InlineData(Jump.SpaceKey)]
    [InlineData(Jump.PadSouthOnResume)]
    public void A_jump_or_a_move_pressed_while_paused_does_not_happen_on_resume(Jump how)
    {
        var (host, gm) = Start();
        using var _ = host;
        var mover = Body(gm).Object.GetComponent<FirstPersonMover>()!;
        Assert.True(mover.Grounded);
        gm.PauseMenu(0);
        host.Step(0.02f);
        // A step forward pressed and let go in the menu.
        host.Input().Press(Key.W);
        host.Step(0.02f);
        host.Input().Release(Key.W);
        host.Step(0.02f);
        var before = Body(gm).Position;
        if (how == Jump.SpaceKey)
        {
            host.Input().Tap(Key.Space);
            host.Step(0.02f);
            Resume(host, gm);
        }
        else
        {
            // South is both the menu's submit and jump: it resumes through the selected button.
            gm.btnResumeIntoMenu!.Select();
            host.Input().Tap(GamepadButton.South);
            host.Step(0.02f);
            // Only waits: the button has already started the closing, and Resume would call
            // PauseMenu a second time.
            Assert.True(host.StepUntil(() => !gm.isPause, 100, 0.02f));
        }

        host.Step(20, 0.02f);
        Assert.False(gm.sai!.jump);
        // A jump would make this positive, while a body on the ground may keep zero or a slight
        // downward speed.
        Assert.True(mover.VerticalSpeed <= 0f);
        Assert.True(Vector3.Distance(before, Body(gm).Position) < 0.05f, $"moved by {Vector3.Distance(before, Body(gm).Position)}");
    }

    [Fact]
    public void Giving_control_back_after_a_cinematic_clears_the_bodys_inputs()
    {
        var (host, gm) = Start();
        using var _ = host;
        // The inputs live on the body, so looking for them on the hub's own object finds nothing.
        Assert.Null(gm.GetComponent<FirstPersonInputs>());
        gm.DisablePlayer(false);
        // Written after control is taken, so only EnablePlayer can be what clears them.
        gm.sai!.MoveInput(new Vector2(0f, 1f));
        gm.sai.LookInput(new Vector2(3f, 0f));
        gm.sai.JumpInput(true);
        gm.sai.SprintInput(true);

        gm.EnablePlayer();

        Assert.Equal(Vector2.Zero, gm.sai.move);
        Assert.Equal(Vector2.Zero, gm.sai.look);
        Assert.False(gm.sai.jump);
        Assert.False(gm.sai.sprint);
    }
}
