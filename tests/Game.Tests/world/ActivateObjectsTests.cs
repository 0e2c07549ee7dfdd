/*
 * Tests the zone that switches objects on when the player's body is inside it. Build makes a scene
 * with an inactive lamp, a trigger box and a body at a chosen place; the tests step the host and
 * read whether the lamp is active. One test covers the check made at the start, for a body that
 * never moves, and the other covers entries by moving the body in and out.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.world;

public class ActivateObjectsTests
{
    /// <summary>
    /// Carries the host along with the objects, so a test must dispose Host itself; the tests do it
    /// with a using on a discard-like name.
    /// </summary>
    private sealed class Zone
    {
        public required HeadlessHost Host;
        public required activateObjects Component;
        public required SceneObject Lamp;
        public required SceneObject Body;
    }

    /// <summary>A 4 m box zone at the origin, turned by a yaw, with one object to switch on, and a player body.</summary>
    private static Zone Build(Vector3 bodyAt, float zoneYaw = 0f, int bodyLayer = Layers.Player)
    {
        var host = new HeadlessHost();
        activateObjects zone = null!;
        SceneObject lamp = null!, body = null!;
        host.Load(s =>
        {
            lamp = s.CreateObject("lampe");
            // The lamp starts off, so finding it active later proves that the zone fired.
            lamp.SetActive(false);
            var z = s.CreateObject("zone");
            z.Layer = Layers.IgnoreRaycast;
            z.Transform.Rotation = Rotations.Yaw(zoneYaw);
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 4f, 4f);
            box.IsTrigger = true;
            zone = z.AddComponent<activateObjects>();
            zone.activateObjectOnTriggerEnter = [lamp];
            body = s.CreateObject("joueur");
            body.Layer = bodyLayer;
            body.Transform.Position = bodyAt;
            var cc = body.AddComponent<CharacterCollider>();
            cc.Radius = 0.3f;
            cc.Height = 1.8f;
        });
        return new Zone { Host = host, Component = zone, Lamp = lamp, Body = body };
    }

    /// <summary>
    /// The turned case in numbers: the box reaches 2 m from its centre, and at 45 degrees its
    /// corner reaches 2.83 m along x. With the body's 0.3 m radius that is 3.13 m, short of 3.5.
    /// The bounds are 2.83 m half wide, and turned by 45 degrees again they reach 4 m, so the body
    /// at 3.5 counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, Layers.Player, true)]     // standing inside at start: fires with no movement
    [InlineData(0f, 0f, 0f, Layers.Default, false)]   // not the player's body
    [InlineData(10f, 0f, 0f, Layers.Player, false)]   // outside
    [InlineData(3.5f, 0f, 45f, Layers.Player, true)]  // a turned zone's check box (its bounds, turned again) reaches past its shape
    public void The_start_check_fires_for_the_player_already_inside(float x, float z, float yaw, int layer, bool fires)
    {
        var zone = Build(new Vector3(x, 0f, z), yaw, layer);
        using var _ = zone.Host;
        zone.Host.Step();
        Assert.Equal(fires, zone.Lamp.IsActiveSelf);
        Assert.Empty(zone.Host.Errors);
    }

    [Fact]
    public void Walking_in_fires_it_and_every_later_entry_fires_it_again()
    {
        // Ten metres out is beyond the box, so the start check finds nobody and the later
        // activation must come from the entry.
        var zone = Build(new Vector3(10f, 0f, 0f));
        using var _ = zone.Host;
        zone.Host.Step();
        Assert.False(zone.Lamp.IsActiveSelf);

        zone.Body.Transform.Position = Vector3.Zero;
        zone.Host.Step(0.05f);
        Assert.True(zone.Lamp.IsActiveSelf);

        // The zone does not switch the lamp off, so the test does; otherwise the last assertion
        // would pass without a second firing.
        zone.Lamp.SetActive(false);
        zone.Body.Transform.Position = new Vector3(10f, 0f, 0f);
        // This step is run with the body outside, so that the exit is seen. Moving out and back
        // within one step would leave no new entry to detect.
        zone.Host.Step(0.05f);
        zone.Body.Transform.Position = Vector3.Zero;
        zone.Host.Step(0.05f);
        Assert.True(zone.Lamp.IsActiveSelf);
    }
}
