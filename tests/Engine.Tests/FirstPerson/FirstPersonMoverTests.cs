/*
 * Runs FirstPersonMover on flat ground in a headless host and checks looking, walking, sprinting,
 * jumping, falling and being disabled. Setup builds the scene and returns a Rig; tests then write
 * the FirstPersonInputs fields directly, step frames and read the body's transform and the mover's
 * own values. No device input is queued, so a written move, look or sprint value holds from frame
 * to frame until the test changes it.
 */
using System.Numerics;
using Engine.FirstPerson;
using Engine.Physics;
using Engine.Terrain;

namespace Engine.Tests.FirstPerson;

public class FirstPersonMoverTests
{
    /// <summary>
    /// Stands in for the game's hub: the mover reads the mobile flag through IMobileFlag, and a
    /// test flips the field to switch device.
    /// </summary>
    public sealed class Hub : Component, IMobileFlag
    {
        public bool isMobile;
        public bool IsMobile => isMobile;
    }

    private sealed record Rig(HeadlessHost Host, FirstPersonMover Mover, FirstPersonInputs Inputs, Hub Hub, SceneObject CameraTarget) : IDisposable
    {
        public Transform Body => Mover.Transform;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds the player with its feet at startHeight and steps one frame, so the mover has started
    /// and already run once when a test begins.
    /// </summary>
    private static Rig Setup(float startHeight = 0f)
    {
        var host = new HeadlessHost();
        FirstPersonMover mover = null!;
        Hub hub = null!;
        SceneObject pivot = null!;
        host.Load(s =>
        {
            hub = s.CreateObject("hub").AddComponent<Hub>();
            var ground = s.CreateObject("ground");
            ground.Layer = Layers.Terrain;
            // Shifting the 200 m terrain by half its size on x and z puts the player above its
            // middle, with room to walk.
            ground.Transform.Position = new Vector3(-100, 0, -100);
            ground.AddComponent<TerrainCollider>().TerrainData = new TerrainData { Size = new Vector3(200, 10, 200) };
            var body = s.CreateObject("player");
            body.Layer = Layers.Player;
            body.Transform.Position = new Vector3(0, startHeight, 0);
            var cc = body.AddComponent<CharacterCollider>();
            // Half the height of 2 puts the capsule's lower end at the body's own position, so
            // Position.Y is the height of the feet.
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.4f;
            cc.Height = 2f;
            pivot = s.CreateObject("pivot", body.Transform);
            pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            mover = body.AddComponent<FirstPersonMover>();
            mover.GM = hub;
            mover.CameraTarget = pivot;
        });
        // Setup adds no inputs component itself; adding the mover has brought one along.
        var inputs = mover.GetComponent<FirstPersonInputs>()!;
        host.Step();
        return new Rig(host, mover, inputs, hub, pivot);
    }

    [Theory]
    // mobile, frames, dt, expected yaw: mobile scales by the frame time, the desktop turns by the input per frame
    [InlineData(true, 60, 1f / 60f, 1f)]
    [InlineData(true, 30, 1f / 30f, 1f)]
    [InlineData(false, 60, 1f / 60f, 60f)]
    [InlineData(false, 10, 1f / 30f, 10f)]
    public void Look_turns_by_input_times_rotation_speed_times_the_device_multiplier(bool mobile, int frames, float dt, float expectedYaw)
    {
        using var r = Setup();
        r.Hub.isMobile = mobile;
        r.Inputs.look = new Vector2(1f, 0f);
        // On mobile 60 frames of 1/60 s and 30 of 1/30 s both turn 1°. On the desktop frame time
        // drops out: 60 frames turn 60° and 10 turn 10°.
        r.Host.Step(frames, dt);
        Assert.Equal(expectedYaw, r.Body.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The squared length is what counts: 0.0999 gives about 0.00998 and is ignored, while 0.1
    /// gives 0.01 and turns, so the limit itself is included.
    /// </summary>
    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.0999f, false)]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, true)]
    public void Look_below_the_squared_threshold_turns_nothing(float length, bool turns)
    {
        using var r = Setup();
        r.Inputs.look = new Vector2(length, 0f);
        r.Host.Step();
        Assert.Equal(turns, r.Body.EulerAngles.Y > 0f);
    }

    [Fact]
    public void Pitch_goes_on_the_camera_target_and_stays_within_the_clamps()
    {
        using var r = Setup();
        r.Inputs.look = new Vector2(0f, 50f);
        // Three frames of 50 would make 150, which the clamp holds at 90. The body must not tilt,
        // as it carries the capsule.
        r.Host.Step(3);
        Assert.Equal(90f, r.Mover.Pitch);
        Assert.True(Rotations.Angle(Rotations.Euler(90f, 0f, 0f), r.CameraTarget.Transform.LocalRotation) < 0.01f);
        Assert.Equal(0f, r.Body.EulerAngles.X, 3);
        // From 90 this asks for -310 and stops at -90. The last case goes from there towards 110
        // and stops at the new top clamp of 30, so clamps are read while running.
        r.Inputs.look = new Vector2(0f, -400f);
        r.Host.Step();
        Assert.Equal(-90f, r.Mover.Pitch);
        r.Mover.TopClamp = 30f;
        r.Inputs.look = new Vector2(0f, 200f);
        r.Host.Step();
        Assert.Equal(30f, r.Mover.Pitch);
    }

    [Fact]
    public void Walks_at_move_speed_and_sprints_at_sprint_speed_along_the_body_facing()
    {
        using var r = Setup();
        r.Body.Rotation = Rotations.Yaw(90f); // facing +x
        r.Inputs.move = new Vector2(0, 1);
        // The first second lets the speed build up. The next 60 default frames make exactly one
        // second, so the metres covered equal the speed.
        r.Host.Step(60);
        Assert.Equal(4f, r.Mover.Speed, 3);
        var p0 = r.Body.Position;
        r.Host.Step(60);
        Assert.Equal(4f, r.Body.Position.X - p0.X, 1);
        Assert.Equal(0f, r.Body.Position.Z - p0.Z, 1);
        r.Inputs.sprint = true;
        r.Host.Step(60);
        p0 = r.Body.Position;
        r.Host.Step(60);
        Assert.Equal(6f, r.Body.Position.X - p0.X, 1);
        // Speeds are read every frame.
        r.Mover.SprintSpeed = 2f;
        r.Host.Step(60);
        Assert.Equal(2f, r.Mover.Speed, 3);
        Assert.True(r.Mover.Grounded);
        Assert.InRange(r.Body.Position.Y, 0f, 0.15f);
    }

    [Fact]
    public void Jumps_to_its_height_and_lands()
    {
        using var r = Setup();
        // Lets the body settle, so that the rest height is measured on the ground and the jump is
        // allowed.
        r.Host.Step(10);
        float rest = r.Body.Position.Y;
        r.Inputs.jump = true;
        float top = rest;
        // One second covers the whole jump: at a gravity of 15, reaching 1.2 m takes a start speed
        // of 6 and 0.4 s up, then 0.4 s down.
        for (int i = 0; i < 120; i++)
        {
            r.Host.Step(1f / 120f);
            top = MathF.Max(top, r.Body.Position.Y);
        }
        Assert.InRange(top - rest, 1.2f * 0.95f, 1.2f * 1.05f);
        // The mover clears the request when it takes it; a request left set would start another
        // jump after landing.
        Assert.False(r.Inputs.jump);
        Assert.True(r.Mover.Grounded);
        Assert.Equal(rest, r.Body.Position.Y, 2);
    }

    [Fact]
    public void Falls_at_its_gravity()
    {
        using var r = Setup(startHeight: 100f);
        r.Host.Step(1f / 100f);
        float y0 = r.Body.Position.Y, v0 = r.Mover.VerticalSpeed;
        r.Host.Step(100, 1f / 100f);
        Assert.False(r.Mover.Grounded);
        Assert.Equal(v0 - 15f, r.Mover.VerticalSpeed, 2);
        // s = v0 t + g t² / 2 over one second (within the step's rounding)
        Assert.Equal(y0 + v0 - 7.5f, r.Body.Position.Y, 0);
    }

    [Fact]
    public void After_reset_inputs_it_neither_walks_sprints_jumps_nor_turns()
    {
        using var r = Setup();
        r.Inputs.move = Vector2.UnitY;
        r.Inputs.sprint = true;
        r.Inputs.look = Vector2.UnitX;
        r.Host.Step(10);
        r.Inputs.ResetInputs();
        // Half a second to come to a stop; what is measured is the half second after it.
        r.Host.Step(30);
        var (position, rotation) = (r.Body.Position, r.Body.Rotation);
        r.Host.Step(30);
        Assert.True(Vector3.Distance(position, r.Body.Position) < 1e-4f);
        Assert.Equal(rotation, r.Body.Rotation);
        Assert.Equal(0f, r.Mover.Speed);
    }

    [Fact]
    public void While_disabled_it_neither_moves_nor_turns()
    {
        using var r = Setup();
        r.Mover.Enabled = false;
        var start = r.Body.Position;
        r.Inputs.move = Vector2.UnitY;
        r.Inputs.look = Vector2.UnitX;
        r.Host.Step(30);
        // Compared without tolerance, so even settling on the ground would fail the test.
        Assert.Equal(start, r.Body.Position);
        Assert.Equal(Quaternion.Identity, r.Body.Rotation);
    }
}
