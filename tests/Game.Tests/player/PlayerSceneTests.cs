using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Input;
using Engine.Physics;
using Game.Tests.Shared;
using Scenes;
using Scenes.GameWorld;

namespace Game.Tests.player;

/// <summary>The footsteps, the water and the headset's teleports in the real game scene.</summary>
[Collection(ProcessStateCollection.Name)]
public class PlayerSceneTests
{
    /// <summary>Walks the flat rig's body in a straight line at walking speed, steering it; the clips heard on the way.</summary>
    private static List<string> Walk(HeadlessHost host, Ears ears, SceneObject body, Vector2 from, Vector2 to, float? y = null)
    {
        var terrain = host.Scene!.FindFirst<Engine.Terrain.Terrain>()!;
        body.Transform.Position = new Vector3(from.X, (y ?? terrain.SampleHeight(new Vector3(from.X, 0f, from.Y))) + 0.3f, from.Y);
        var dir = Vector2.Normalize(to - from);
        body.Transform.Rotation = Rotations.Yaw(MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg);
        var ground = body.GetComponent<groundController>()!;
        ground.isInWater = false;
        ears.Step(20);
        ears.Take();
        var inputs = body.GetComponent<FirstPersonInputs>()!;
        for (int frames = 0; frames < 900; frames++)
        {
            var p = new Vector2(body.Transform.Position.X, body.Transform.Position.Z);
            if (Vector2.Dot(to - p, dir) <= 0f) break;
            inputs.move = new Vector2(0f, 1f);
            ears.Step();
        }
        inputs.move = Vector2.Zero;
        var end = new Vector2(body.Transform.Position.X, body.Transform.Position.Z);
        Assert.True(Vector2.Distance(end, to) < 1f, $"the walk to {to} stopped at {end}");
        return ears.Take();
    }

    /// <summary>Ten metres or so on each ground: where, from (x, z), to (x, z), and the steps heard there.</summary>
    private static readonly (string What, Vector2 From, Vector2 To, string Steps)[] Routes =
    [
        ("meadow", new(85f, 75f), new(95f, 75f), "Pas_herbe"),
        ("beach", new(45.5f, 100f), new(45.5f, 110f), "Pas_sable"),
        ("path", new(80f, 58f), new(90f, 61.5f), "Pas_gravier"),
        ("hill", new(185f, 165f), new(195f, 165f), "Pas_roche"),
        ("forest", new(100f, 215f), new(110f, 215f), "Pas_feuilles"),
        ("paving", new(116.8f, 97f), new(116.8f, 103.5f), "Pas_pierre"), // by "Les Trois Pierres", which has no scene of its own
    ];

    [Fact]
    public void Walking_the_estate_sounds_each_ground_and_the_water_slows_and_floats_the_body()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        ProjectSettings.Apply(host.Runtime);
        var ears = new Ears(host);
        var body = host.Scene!.AllObjects().First(o => o.Name == "Joueur");
        var mover = body.GetComponent<FirstPersonMover>()!;
        var ground = body.GetComponent<groundController>()!;

        foreach (var (what, from, to, heard) in Routes)
        {
            var steps = Walk(host, ears, body, from, to);
            Assert.True(steps.Count >= 3, $"{what}: {steps.Count} steps");
            Assert.All(steps, s => Assert.StartsWith(heard, s));
        }

        var jetty = Walk(host, ears, body, new Vector2(46f, GameSceneBuilder.JettyZ), new Vector2(25f, GameSceneBuilder.JettyZ), y: GameSceneBuilder.JettyDeck);
        Assert.True(jetty.Count >= 8, $"jetty: {jetty.Count} steps");
        Assert.All(jetty, s => Assert.StartsWith("Pas_bois", s));
        Assert.InRange(body.Transform.Position.Y, GameSceneBuilder.JettyDeck - 0.05f, GameSceneBuilder.JettyDeck + 0.2f);

        // Into the sea from the beach: wading splashes, then strokes where the swim floor holds the body up.
        var sea = Walk(host, ears, body, new Vector2(46f, 120f), new Vector2(25f, 120f));
        Assert.True(ground.isInWater);
        Assert.Contains(sea, s => s.StartsWith("Eclaboussure"));
        Assert.StartsWith("Brasse", sea[^1]);
        Assert.Equal(GameSceneBuilder.SeaLevel - GameSceneBuilder.SwimDepth, body.Transform.Position.Y, 1);
        Assert.Equal((4f / 3f, 6f / 5f, 0.1f), (mover.MoveSpeed, mover.SprintSpeed, mover.JumpHeight));
        var pond = Walk(host, ears, body, new Vector2(GameSceneBuilder.PondCentre.X - 10f, GameSceneBuilder.PondCentre.Y), GameSceneBuilder.PondCentre);
        Assert.True(ground.isInWater);
        Assert.Contains(pond, s => s.StartsWith("Eclaboussure"));
        Assert.StartsWith("Brasse", pond[^1]);

        // Out of the water onto the jetty: the land values come back the frame after, and a jump is heard.
        body.Transform.Position = new Vector3(30f, GameSceneBuilder.JettyDeck + 0.1f, GameSceneBuilder.JettyZ);
        ears.Step(30);
        Assert.False(ground.isInWater);
        Assert.True(mover.Grounded);
        Assert.Equal((4f, 6f, 1.2f), (mover.MoveSpeed, mover.SprintSpeed, mover.JumpHeight));
        ears.Take();
        body.GetComponent<FirstPersonInputs>()!.jump = true;
        ears.Step(60);
        Assert.Equal(["Saut_bois", "Reception_bois"], ears.Take());

        // Whatever solid the body bumps into, it can stand on: the plinths' layer, the swim floors', the terrain's...
        var physics = host.Runtime.Physics();
        foreach (var c in host.Scene.FindAll<Collider>())
        {
            if (c.IsTrigger || c is CharacterCollider || !physics.GetLayerCollision(Layers.Player, c.Object.Layer)) continue;
            Assert.True(Layers.InMask(c.Object.Layer, mover.GroundLayers), $"{c.Object.Name} on layer {c.Object.Layer}");
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void In_the_headset_the_held_grip_shows_its_ray_over_the_tree_columns_and_its_release_teleports_onto_the_ground()
    {
        var (host, gm) = GameSceneFixture.Start(DeviceKind.Headset);
        using var _ = host;
        var scene = host.Scene!;
        var origin = gm.XROrigin!;
        var ray = scene.AllObjects().First(o => o.Name == "TeleportInteractor_Droit");
        var interactor = ray.GetComponent<HeadsetRayInteractor>()!;
        Assert.False(ray.IsActiveSelf);
        Assert.Equal(InteractionLayerMask.Teleport, interactor.InteractionLayers);
        Assert.False(Layers.InMask(Layers.Default, interactor.RaycastMask));   // the tree columns do not stop it

        // The surfaces are teleport targets besides the terrain.
        var area = scene.FindFirst<TeleportationArea>()!;
        Assert.IsType<TerrainCollider>(area.Colliders[0]);
        Assert.Contains(area.Colliders, c => c.Object.Name == "Ponton");
        Assert.Equal(5, area.Colliders.Count(c => c.Object.Name.StartsWith("Dallage_")));
        // The gallery's floor too, once it has risen; its walls stop a ray rather than let it through.
        Assert.Contains(area.Colliders, c => c.Object.Name == "Sol" && c.Transform.IsUnder(gm.galerieKelmora!.Transform));
        var wall = scene.AllObjects().First(o => o.Name == "Mur_Sud_Gauche");
        Assert.True(Layers.InMask(wall.Layer, interactor.RaycastMask));
        Assert.DoesNotContain(area.Colliders, c => c.Object == wall);
        // The safe spawn has run: the rig's collider is back on.
        Assert.True(origin.GetComponent<CharacterCollider>()!.Enabled);

        var before = origin.Transform.Position;
        host.Input().Press(Key.R);
        host.Step(5);
        Assert.True(ray.IsActiveSelf);
        Assert.True(interactor.HasHit);
        var target = interactor.LastHit.Point;
        Assert.Equal("Terrain", interactor.LastHit.Object.Name);
        host.Input().Release(Key.R);
        host.Step();
        Assert.True(Vector3.Distance(before, origin.Transform.Position) > 1f);
        Assert.True(Vector3.Distance(target, origin.Transform.Position) < 0.2f);
        host.Step(2);
        Assert.False(ray.IsActiveSelf);
        Assert.Empty(host.Errors);
    }
}
