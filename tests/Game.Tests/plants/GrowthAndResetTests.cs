/*
 * Tests the parts of a carnivorous plant, alone and together: a zone that raises a plant as the
 * player nears its centre, a sprite that rushes to the camera when its object is enabled, and the
 * ways of putting the set back. Growth, Rush and Build assemble objects on a PlantFixture; the
 * tests then place the player, step frames and compare poses and flags. In the full set, crossing
 * the proximity threshold enables the jaws, and that starts the rush. Objects holding the sprite
 * effect stay inactive while they are wired, because enabling sets it off.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.plants;

public class GrowthAndResetTests
{
    /// <summary>
    /// Where the plant is first placed, and so its fully raised position; buried is 5 lower, at y
    /// -4.
    /// </summary>
    private static readonly Vector3 Grown = new(0f, 1f, 0f);

    /// <summary>A growth zone of radius 10 at the origin raising the plant "Plante" to <see cref="Grown"/>, with the defaults.</summary>
    private static (ZoneDePousse Zone, Transform Plant) Growth(PlantFixture f)
    {
        var zone = f.Scene.CreateObject("Zone_Pousse");
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = 10f;
        sphere.IsTrigger = true;
        var plant = f.Scene.CreateObject("Plante");
        // Has to be set before the first step, which takes this position as the raised one and
        // drops the plant below it.
        plant.Transform.Position = Grown;
        var z = zone.AddComponent<ZoneDePousse>();
        z.GM = f.GM;
        z.planteComplete = plant.Transform;
        return (z, plant.Transform);
    }

    /// <summary>
    /// share is the player's distance as a part of the radius, below how far short of full height
    /// the plant ends. Growth is complete up to 0.8 and gone at the rim, so 0.9 lies half-way: 5 ×
    /// (0.9 - 0.8) / 0.2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0.9f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(0f, 0f)]
    public void A_player_standing_in_the_zone_raises_the_plant_to_a_height_set_by_the_distance(float share, float below)
    {
        using var f = new PlantFixture();
        var (zone, plant) = Growth(f);
        f.Step();
        Assert.Equal(Grown - new Vector3(0f, 5f, 0f), plant.Position);
        f.Place(new Vector3(10f * share, 0f, 0f));
        // The height eases towards its target, so it needs many steps before it can be compared to
        // three decimals.
        f.Step(300);
        Assert.Equal(Grown.Y - below, plant.Position.Y, 3);

        // Leaving, it sinks back smoothly.
        f.Place(PlantFixture.Far);
        f.Step();
        Assert.Equal(0f, zone.progressionCible);
        // The target falls to 0 at once while the plant lags behind. At the rim it was buried
        // already, so that case has no sinking to observe.
        if (below < 5f) Assert.True(plant.Position.Y > Grown.Y - 4.9f);
        f.Step(300);
        Assert.Equal(Grown.Y - 5f, plant.Position.Y, 3);
    }

    [Fact]
    public void With_nothing_to_grow_to_the_plant_stays_buried_and_a_reset_lasts_until_the_next_physics_step()
    {
        using var f = new PlantFixture();
        var (zone, plant) = Growth(f);
        // finPousse sets how much of the radius the growth is spread over. At 0 there is no such
        // band, and the plant must stay exactly at its buried point even with the player at the
        // centre.
        zone.finPousse = 0f;
        f.Place(Vector3.Zero);
        f.Step(60);
        Assert.Equal(Grown.Y - 5f, plant.Position.Y);

        zone.finPousse = 0.2f;
        // The player has not moved, so the cleared target lasts only until the next step finds it
        // at the centre and sets 1 again.
        zone.ReinitialiserPousse();
        Assert.Equal(0f, zone.progressionCible);
        f.Step();
        Assert.Equal(1f, zone.progressionCible);
    }

    [Fact]
    public void The_editor_sketch_shows_where_the_plant_is_fully_out_and_its_buried_point()
    {
        using var f = new PlantFixture();
        var (zone, _) = Growth(f);
        var before = new GizmoRecorder();
        before.Record(zone.Object);
        f.Step();
        var running = new GizmoRecorder();
        running.Record(zone.Object);
        var buried = Grown - new Vector3(0f, 5f, 0f);
        // Radius 8 is 10 × (1 - 0.2), the distance within which the plant is fully out. The
        // recorded lists are compared whole, so the drawing order counts too.
        var outside = new Gizmo(GizmoShape.WireSphere, new Color(0.3f, 0.8f, 0.3f, 0.4f), Vector3.Zero, Vector3.Zero, 8f);
        var brown = new Color(0.6f, 0.4f, 0.2f, 0.8f);
        Assert.Equal([outside, new(GizmoShape.Line, brown, Grown, buried, 0f), new(GizmoShape.WireSphere, brown, buried, buried, 0.3f)], before.Items);
        // While the game runs the plant itself is down there: the line shrinks to the buried point.
        Assert.Equal([outside, new(GizmoShape.Line, brown, buried, buried, 0f), new(GizmoShape.WireSphere, brown, buried, buried, 0.3f)], running.Items);
    }

    /// <summary>An inactive sprite effect at (0, 2, 10) with a start scale of 0.5, the camera 1.6 m above the player at the origin facing +z.</summary>
    private static SpriteChargeCamera Rush(PlantFixture f, float delay = 0f)
    {
        var o = f.Scene.CreateObject("Machoires");
        o.Transform.Position = new Vector3(0f, 2f, 10f);
        o.Transform.LocalScale = new Vector3(0.5f);
        // Switched off before the component is added, so that GM and the delay are in place when
        // the effect first starts. The object is returned inactive, after one step with the player
        // at the origin; the test starts the rush with SetActive(true).
        o.SetActive(false);
        var s = o.AddComponent<SpriteChargeCamera>();
        s.GM = f.GM;
        s.delaiAvantRetour = delay;
        f.Place(Vector3.Zero);
        f.Step();
        return s;
    }

    [Fact]
    public void The_sprite_grows_for_about_36_frames_at_60_fps_and_without_a_delay_never_shows_its_full_size()
    {
        using var f = new PlantFixture();
        var s = Rush(f);
        var start = s.Transform.Position;
        s.Object.SetActive(true);
        // Its own sound, which nothing in the game plays by itself.
        Assert.False(s.GetComponent<AudioSource>()!.PlayOnStart);
        // Counts frames until the scale is back at exactly 0.5. Without a delay the end of the
        // growth and the return fall in the same frame, so 2.5 must not be seen. If the sprite
        // never returned, passes would reach 60 and miss the range.
        int passes = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step(1f / 60f);
            var scale = s.Transform.LocalScale;
            Assert.True(scale.X < 2.5f - 1e-4f, $"full size shown at frame {i}");
            if (scale.X == 0.5f) break;
            passes++;
        }
        // The enable's own pass and 35 frame passes: about 0.6 s.
        Assert.InRange(passes + 1, 35, 37);
        Assert.Equal(start, s.Transform.Position);
        Assert.Equal(1, f.Count("[SpriteChargeCamera] Effet termine, sprite revenu a sa position de depart."));
    }

    [Fact]
    public void While_it_rushes_the_sprite_keeps_its_place_before_the_camera_as_the_camera_moves_in_the_same_frame()
    {
        using var f = new PlantFixture();
        // The delay keeps the grown sprite in front of the camera while the 20 moving frames are
        // checked.
        var s = Rush(f, delay: 1f);
        s.Object.SetActive(true);
        f.Step(40); // grown, holding in front of the camera
        var cam = f.Camera.Transform;
        for (int i = 0; i < 20; i++)
        {
            // The player walks and turns; the camera driver follows after the late frames.
            f.Place(new Vector3(0.05f * i, 0f, 0.07f * i));
            f.Body.Transform.Rotation = Rotations.Yaw(3f * i);
            f.Step();
            // Taken after the step, from the camera's final pose in that frame. The player moves
            // about 0.086 per frame, so a sprite placed one frame late would miss the 1e-4 limit
            // by far.
            var expected = cam.Position + cam.Forward * s.distanceFinale;
            Assert.True(Vector3.Distance(expected, s.Transform.Position) < 1e-4f, $"frame {i}: {Vector3.Distance(expected, s.Transform.Position)} m behind");
            Assert.Equal(cam.Rotation, s.Transform.Rotation);
            Assert.Equal(new Vector3(2.5f), s.Transform.LocalScale);
        }
        f.Step(40);
        Assert.Equal(new Vector3(0f, 2f, 10f), s.Transform.Position);
    }

    [Fact]
    public void Each_enable_restarts_from_the_pose_of_the_first_enable_and_a_deactivation_leaves_the_pose()
    {
        using var f = new PlantFixture();
        var s = Rush(f);
        s.Object.SetActive(true);
        f.Step(10);
        var midway = s.Transform.Position;
        // Deactivating stops the rush without restoring anything; only the next enable puts the
        // start pose back.
        s.Object.SetActive(false);
        f.Step(5);
        Assert.Equal(midway, s.Transform.Position);

        s.Transform.Position = new Vector3(4f, 4f, 4f); // the scene moved it meanwhile
        // The start pose is recorded at the first enable and kept, so the move made while inactive
        // is undone instead of becoming a new start.
        s.Object.SetActive(true);
        Assert.Equal(new Vector3(0f, 2f, 10f), s.Transform.Position);
        Assert.Equal(new Vector3(0.5f), s.Transform.LocalScale);
        f.Step(10);
        s.Object.SetActive(false);
        s.Object.SetActive(true);
        Assert.Equal(new Vector3(0.5f), s.Transform.LocalScale);

        s.dureeGrossissement = 0f;
        s.Object.SetActive(false);
        s.Object.SetActive(true); // no growth pass: back at the start in the enable itself
        Assert.Equal(new Vector3(0f, 2f, 10f), s.Transform.Position);
        // Only that last run came to its end.
        Assert.Equal(1, f.Count("[SpriteChargeCamera] Effet termine, sprite revenu a sa position de depart."));
    }

    /// <summary>The carnivorous plant's set: growth zone, proximity zone with the jaws below it (frames and sprite effect), the reset operation and the reset gate at (0, 0, -30).</summary>
    private sealed class Station
    {
        public required ZoneDePousse Growth;
        public required AnimationParProximite Approach;
        public required Anim2D Frames;
        public required SpriteChargeCamera Rush;
        public required DeclencheurChargePlante Reset;
        public required ReinitialiseurGlobal Gate;
    }

    private static Station Build(PlantFixture f)
    {
        var (growth, _) = Growth(f);
        var approach = f.Zone(fog: true);
        var jaws = f.Scene.CreateObject("Machoires", approach.Transform);
        jaws.Transform.Position = new Vector3(0f, 2f, 0f);
        // Off until the proximity threshold enables it, so the start pose recorded then is (0, 2,
        // 0) at scale 1.
        jaws.SetActive(false);
        jaws.AddComponent<SpriteRenderer>();
        var frames = jaws.AddComponent<Anim2D>();
        frames.GM = f.GM;
        frames.images = PlantFixture.Pictures(4);
        frames.vitesseLissage = 0f;
        var rush = jaws.AddComponent<SpriteChargeCamera>();
        rush.GM = f.GM;
        approach.animation2D = frames;
        approach.seuilDeclenchement = 0.6f;
        approach.finAnimation2D = 0.9f;
        // This binding joins approach and rush: when progress passes 0.6 the jaws become active
        // and their effect starts by itself. Without it nothing in this set would enable them.
        approach.evenementAuSeuil.AddPersistent(jaws, nameof(SceneObject.SetActive), true);
        var reset = f.Scene.CreateObject("Station").AddComponent<DeclencheurChargePlante>();
        reset.zoneDePousse = growth;
        reset.animParProximite = approach;
        reset.animdeuxdee = frames;
        reset.spriteCharge = rush;
        var gateObj = f.Scene.CreateObject("Reinitialisation");
        // Placed away from the player's spots near the origin, so that building the set does not
        // trigger a reset.
        gateObj.Transform.Position = new Vector3(0f, 1f, -30f);
        var box = gateObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 3f, 1f);
        box.IsTrigger = true;
        var gate = gateObj.AddComponent<ReinitialiseurGlobal>();
        // The gate is given whole scene objects, where the reset operation above takes the
        // components themselves.
        gate.plante = jaws;
        gate.triggerProximite = approach.Object;
        gate.triggerInterne = growth.Object;
        return new Station { Growth = growth, Approach = approach, Frames = frames, Rush = rush, Reset = reset, Gate = gate };
    }

    [Fact]
    public void The_gate_resets_the_plant_above_its_threshold_without_events_and_ignores_an_untagged_body()
    {
        using var f = new PlantFixture();
        var st = Build(f);
        int downs = 0;
        // Counts the event for falling below the threshold. A reset clears seuilFranchi too, but
        // must do so without raising it.
        st.Approach.evenementSousLeSeuil.AddListener(() => downs++);
        f.Place(new Vector3(1f, 0f, 0f));
        f.Step(20);
        Assert.True(st.Rush.Object.IsActiveSelf);
        Assert.True(st.Frames.active);
        var fog = st.Approach.GetComponent<fogController>()!;
        Assert.True(fog.newFogActive);
        f.Step(60); // the rush is over

        // Has a collider and stands inside the gate, but lacks the tag, so the plant's state has
        // to survive its presence.
        var stranger = f.Scene.CreateObject("Promeneur");
        stranger.AddComponent<CharacterCollider>().Center = new Vector3(0f, 0.9f, 0f);
        stranger.Transform.Position = new Vector3(0f, 0f, -30f);
        f.Step(2);
        Assert.True(st.Approach.JoueurDansZone);

        // The finished rush has already returned the sprite to its start, so it is moved off to
        // make the gate's restoring visible.
        st.Rush.Transform.Position = new Vector3(9f, 9f, 9f);
        // The gate goes to the player, not the reverse: walking out to z -30 could clear the
        // proximity state by itself and hide whether the gate did it.
        st.Gate.Object.Transform.Position = new Vector3(1f, 1f, 0f); // onto the player
        f.Step();
        Assert.False(st.Approach.JoueurDansZone);
        Assert.Equal(0f, st.Approach.progressionActuelle);
        Assert.False(st.Approach.seuilFranchi);
        Assert.False(st.Frames.active);
        Assert.Equal(0, PlantFixture.Shown(st.Frames));
        Assert.Equal(new Vector3(0f, 2f, 0f), st.Rush.Transform.Position);
        Assert.False(fog.newFogActive);
        // Further frames give a late event the chance to show up before the count is read.
        f.Step(30);
        Assert.Equal(0, downs);
        // Not re-armed: the player stays counted outside until it comes in again.
        Assert.False(st.Approach.JoueurDansZone);
        Assert.Equal(0f, st.Approach.progressionActuelle);
        // ReinitialiserLaPlante logs this message, so its absence shows that walking into the gate
        // took a different path.
        Assert.Equal(0, f.Count("Réinitialisation demandée par le trigger"));
    }

    [Fact]
    public void The_bound_reset_rearms_both_triggers_for_one_frame_so_a_player_inside_comes_in_again()
    {
        using var f = new PlantFixture();
        var st = Build(f);
        f.Place(new Vector3(1f, 0f, 0f));
        f.Step(20);
        // Unlike walking in, this call also switches both spheres off. The next step turns them on
        // again and the one after counts the player, who never left, as entering anew. The off
        // state must therefore be read before any step.
        st.Gate.ReinitialiserLaPlante();
        Assert.Equal(1, f.Count("Réinitialisation demandée par le trigger"));
        var sphere = st.Approach.GetComponent<SphereCollider>()!;
        var inner = st.Growth.GetComponent<SphereCollider>()!;
        Assert.False(sphere.Enabled);
        Assert.False(inner.Enabled);
        Assert.False(st.Approach.JoueurDansZone);
        f.Step();
        Assert.True(sphere.Enabled);
        Assert.True(inner.Enabled);
        f.Step();
        Assert.True(st.Approach.JoueurDansZone);
        f.Step(10);
        Assert.True(st.Approach.seuilFranchi);
    }

    [Fact]
    public void The_reset_operation_puts_all_four_back_and_the_gate_leaves_a_sprite_never_enabled_where_it_is()
    {
        using var f = new PlantFixture();
        var st = Build(f);
        f.Step();
        // Before the jaws were ever enabled they have no start pose to restore: their own pose stays.
        st.Gate.OnTriggerEntered(f.Body.GetComponent<CharacterCollider>()!);
        Assert.Equal(new Vector3(0f, 2f, 0f), st.Rush.Transform.Position);
        Assert.Equal(Vector3.One, st.Rush.Transform.LocalScale);

        f.Place(new Vector3(1f, 0f, 0f));
        f.Step(15); // mid-rush
        // Guards the test itself: were the rush not begun or already over, the scale would be 1
        // and the reset would prove nothing.
        Assert.NotEqual(Vector3.One, st.Rush.Transform.LocalScale);
        // Goes through the reset operation rather than the gate. No step follows before the
        // checks, so growth, approach, frames and sprite all have to be back when the call
        // returns.
        st.Reset.ReinitialiserPousse();
        Assert.Equal(0f, st.Growth.progressionCible);
        Assert.False(st.Approach.JoueurDansZone);
        Assert.False(st.Frames.active);
        Assert.Equal(Vector3.One, st.Rush.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 2f, 0f), st.Rush.Transform.Position);
        f.Step(5);
        Assert.Equal(Vector3.One, st.Rush.Transform.LocalScale); // the rush was stopped
    }
}
