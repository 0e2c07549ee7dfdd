/*
 * Checks how AnimationParProximite turns the player's distance into a progression, and how that
 * progression drives an animator state, the fog, the threshold events and an Anim2D. The tests
 * build a small scene with PlantFixture, adjust public fields, then either place the body or write
 * progressionCible by hand, and step frames before reading results. Writing the target by hand
 * works only while the player is outside, because inside the zone it is computed from the
 * distance. The fixture switches smoothing off, so the current value meets the target at once
 * unless a test sets vitesseLissage.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.plants;

public class ProximityTests
{
    /// <summary>
    /// The fixture's clip stretches Tige linearly from 0 to 1 over its length, so this height reads
    /// back directly the point at which the state was sampled.
    /// </summary>
    private static float Stretch(AnimationParProximite p) => p.objetAnime!.Transform.Find("Tige")!.LocalScale.Y;

    /// <summary>
    /// The target is 1 minus distance over radius, or distance over radius when reversed: 2.5 m of
    /// 10 m gives 0.75. At exactly 10 m the body still counts as inside, since its 0.4 capsule
    /// reaches into the sphere.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(2.5f, false, 0.75f)]
    [InlineData(10f, false, 0f)]
    [InlineData(0f, true, 0f)]
    [InlineData(10f, true, 1f)]
    public void The_target_is_one_at_the_object_and_zero_at_the_edge_and_scrubs_the_state(float distance, bool reversed, float expected)
    {
        using var f = new PlantFixture();
        var p = f.Zone();
        p.inverserSens = reversed;
        f.Place(new Vector3(distance, 2f, 0f)); // the height is left out
        f.Step(3);
        Assert.True(p.JoueurDansZone);
        Assert.Equal(expected, p.progressionCible, 5);
        Assert.Equal(expected, p.progressionActuelle, 5);
        // The animator is held still and shows the state at the progression.
        Assert.Equal(0f, p.objetAnime!.GetComponent<StateAnimator>()!.Speed);
        Assert.Equal(expected, Stretch(p), 5);
    }

    [Fact]
    public void Off_centre_the_zone_clamps_within_one_point_one_radius_and_beyond_it_resets_and_that_frame_drives_nothing()
    {
        using var f = new PlantFixture();
        var frames = f.Frames(5);
        // With the threshold at 0 and the end at 1, the frame animation follows the whole
        // progression, so any drive in the exit frame would show up in its target.
        var p = f.Zone(frames: frames);
        p.vitesseLissage = 5f;
        p.seuilDeclenchement = 0f;
        p.finAnimation2D = 1f;
        // 1 m from the object the target is 0.9; 60 frames, 1.2 s at a smoothing of 5, bring the
        // current value past 0.8.
        f.Place(new Vector3(1f, 0f, 0f));
        f.Step(60);
        Assert.True(p.progressionActuelle > 0.8f);

        // The animated object moves off the sphere's centre: 10.5 m from the player, within 11 m, counts as the edge.
        p.objetAnime!.Transform.Position = new Vector3(-9.5f, 0f, 0f);
        // Only the animated object has moved; the player is still well within the trigger sphere
        // at the origin. The distance test alone therefore decides between edge and outside, here
        // and in the next step.
        f.Step();
        Assert.True(p.JoueurDansZone);
        Assert.Equal(0f, p.progressionCible);
        // These three values are kept to prove that the exit frame leaves them untouched, although
        // the target of 0 would otherwise pull them down.
        float current = p.progressionActuelle;
        float stretch = Stretch(p);
        float given = frames.progressionCible;

        // 11.5 m: out of the zone, and nothing glides, scrubs or changes frame in that frame.
        p.objetAnime.Transform.Position = new Vector3(-10.5f, 0f, 0f);
        f.Step();
        Assert.False(p.JoueurDansZone);
        Assert.Equal(1, f.Count("ReinitialiserProgression"));
        Assert.Equal(current, p.progressionActuelle);
        Assert.Equal(stretch, Stretch(p));
        Assert.Equal(given, frames.progressionCible);
        // One frame later the glide resumes towards 0, so the standstill lasts for the exit frame
        // only.
        f.Step();
        Assert.True(p.progressionActuelle < current);
    }

    /// <summary>
    /// The effective radius is the sphere's radius times the zone's scale, so either being 0 makes
    /// it 0. The result is then the value of the edge: 0, or 1 when reversed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(5f, 0f, false, 0f)]
    [InlineData(0f, 1f, true, 1f)]
    public void A_zero_radius_or_scale_counts_as_outside_instead_of_giving_nan(float radius, float scale, bool reversed, float expected)
    {
        using var f = new PlantFixture();
        var p = f.Zone(radius: radius, fog: true);
        p.inverserSens = reversed;
        p.Transform.LocalScale = new Vector3(scale);
        // Standing on the object: 0 ÷ 0 without the mend.
        f.Place(Vector3.Zero);
        f.Step();
        p.joueurDansZone = true; // a zero sphere may not report a contact: the frame's distance test is what matters
        f.Step(2);
        Assert.Equal(expected, p.progressionCible);
        Assert.Equal(expected, p.progressionActuelle);
        // The scrubbed pose is checked as well, because a NaN progression would spread into the
        // child's scale.
        Assert.False(float.IsNaN(Stretch(p)));
        Assert.Equal(expected, p.GetComponent<fogController>()!.newFogPercent);
    }

    [Fact]
    public void The_fog_on_the_zone_thickens_faster_than_the_progression_while_inside_and_stops_on_leaving()
    {
        using var f = new PlantFixture();
        var p = f.Zone(fog: true);
        var fog = p.GetComponent<fogController>()!;
        // The fog receives the progression times rapiditeFog, capped at 1. At 8 m that is 0.2 × 2
        // = 0.4; at 3 m it is 0.7 × 2 = 1.4, held to 1.
        p.rapiditeFog = 2f;
        f.Place(new Vector3(8f, 0f, 0f));
        f.Step(3);
        Assert.Equal(0.4f, fog.newFogPercent, 5);
        Assert.True(fog.newFogActive);
        f.Place(new Vector3(3f, 0f, 0f));
        f.Step();
        Assert.Equal(1f, fog.newFogPercent);

        f.Place(PlantFixture.Far);
        f.Step(2);
        Assert.False(p.JoueurDansZone);
        Assert.False(fog.newFogActive);
        Assert.Equal(1, f.Count("ReinitialiserProgression"));
    }

    /// <summary>
    /// With the threshold at 0.7, the values 0.7, 0.9, 0.69, 0.7, 0.2 cross up, stay, cross down,
    /// cross up and cross down. A zone that may not fire again drops the second upward event but
    /// still reports both downward ones.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 2)]
    [InlineData(false, 1, 2)]
    public void Reaching_the_threshold_counts_from_equality_and_every_crossing_back_fires_the_event_below(bool again, int ups, int downs)
    {
        using var f = new PlantFixture();
        var p = f.Zone();
        p.redeclenchable = again;
        int up = 0, down = 0;
        p.evenementAuSeuil.AddListener(() => up++);
        p.evenementSousLeSeuil.AddListener(() => down++);
        // The component starts at progression 0 in this frame; starting below the threshold must
        // not count as a crossing down, or downs would reach 3.
        f.Step();
        // Outside, the target is only what is written here (smoothing is off).
        foreach (float v in new[] { 0.7f, 0.9f, 0.69f, 0.7f, 0.2f })
        {
            p.progressionCible = v;
            f.Step();
        }
        Assert.Equal(ups, up);
        Assert.Equal(downs, down);
        Assert.Equal(ups, f.Count("[AnimationParProximite] Seuil de 70% franchi."));
    }

    /// <summary>
    /// The progression is rescaled between seuilDeclenchement and finAnimation2D before it reaches
    /// the Anim2D: (0.8 - 0.5) / (0.9 - 0.5) = 0.75, and 0.75 × 4 gives frame 3 of five.
    /// </summary>
    [Fact]
    public void The_frame_animation_is_driven_over_the_sub_range_and_never_when_it_is_empty()
    {
        using var f = new PlantFixture();
        var frames = f.Frames(5);
        var p = f.Zone(frames: frames);
        p.seuilDeclenchement = 0.5f;
        p.finAnimation2D = 0.9f;
        f.Step();
        p.progressionCible = 0.8f; // 75 % of the way from 0.5 to 0.9: frame 3
        f.Step(2);
        Assert.Equal(3, PlantFixture.Shown(frames));
        Assert.True(frames.active);

        // A fresh animation is needed here, since the first one is already active. The progression
        // stays at 0.8, above the threshold, so only the empty range from 0.5 to 0.5 can keep this
        // one idle on its first frame.
        var idle = f.Frames(5, "Vide");
        p.animation2D = idle;
        p.finAnimation2D = 0.5f;
        f.Step(2);
        Assert.False(idle.active);
        Assert.Equal(0, PlantFixture.Shown(idle));
    }

    /// <summary>
    /// The index is progression × (count - 1), rounded with halves to even. For five frames 0.375
    /// gives 1.5 and 0.625 gives 2.5, and both show frame 2; a single frame gives 0 at any
    /// progression.
    /// </summary>
    [Theory]
    [InlineData(5, 0.125f, 0)]
    [InlineData(5, 0.375f, 2)]
    [InlineData(5, 0.625f, 2)]
    [InlineData(5, 0.875f, 4)]
    [InlineData(5, 1f, 4)]
    [InlineData(1, 0.7f, 0)]
    public void A_progression_shows_the_nearest_frame_with_halves_to_the_even_one(int count, float progression, int frame)
    {
        using var f = new PlantFixture();
        var a = f.Frames(count);
        // Lets the component start first; driving it before its start is a separate case with its
        // own test.
        f.Step();
        a.DefinirProgression(progression);
        f.Step();
        Assert.Equal(frame, PlantFixture.Shown(a));
    }

    [Fact]
    public void Auto_play_loops_at_its_rate_and_carries_on_its_count_after_a_pause()
    {
        using var f = new PlantFixture();
        // Built inactive so that the rate and the auto-play flag are in place before activation
        // starts the component.
        var a = f.Frames(4, active: false);
        a.lectureAutomatique = true;
        a.imagesParSeconde = 12f;
        a.Object.SetActive(true);
        f.Step(27); // 0.54 s: the clock reads 6.48, frame 6 mod 4
        Assert.Equal(2, PlantFixture.Shown(a));
        a.Desactiver();
        // Stopping returns to the first frame at once, without waiting for a step.
        Assert.Equal(0, PlantFixture.Shown(a));
        f.Step(10);
        Assert.Equal(0, PlantFixture.Shown(a));
        // The ten stopped frames must not advance the clock. Had they counted, it would read 6.48
        // + 2.4 + 0.24 = 9.12 and show frame 1.
        a.Activer();
        f.Step(); // 6.48 + 0.24: still frame 2
        Assert.Equal(2, PlantFixture.Shown(a));
        f.Step(3); // 7.44: frame 3
        Assert.Equal(3, PlantFixture.Shown(a));
        // One message comes from the automatic start and one from Activer.
        Assert.Equal(2, f.Count("[Anim2D] Animation 2D activee."));
    }

    [Fact]
    public void Driven_before_its_start_on_an_inactive_object_it_keeps_its_state_and_shows_it_once_started()
    {
        using var f = new PlantFixture();
        var a = f.Frames(5, active: false);
        var p = f.Zone(frames: a);
        p.seuilDeclenchement = 0f;
        p.finAnimation2D = 1f;
        f.Step();
        p.progressionCible = 1f;
        f.Step(3);
        // The zone has switched the animation on and passed it a target, but its own start has not
        // run on the inactive object, so no sprite is set yet.
        Assert.True(a.active);
        Assert.Null(a.GetComponent<SpriteRenderer>()!.sprite);
        // Stopping before the start must not fail for want of a prepared renderer. The zone goes
        // on driving it, so after activation it still ends on the last frame.
        a.Desactiver();
        Assert.Empty(f.Host.Errors);

        a.Object.SetActive(true);
        f.Step(2);
        Assert.Equal(4, PlantFixture.Shown(a));
        // It turns to face the camera about the vertical only.
        var toCamera = f.Camera.Transform.Position - a.Transform.Position;
        toCamera.Y = 0f;
        // The forward axis points away from the camera, hence a dot product near -1. The direction
        // is flattened first because a height difference must not tilt the picture.
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.Normalize(toCamera)) < -0.999f);
        Assert.Equal(0f, a.Transform.Forward.Y, 5);
    }

    [Theory]
    [InlineData("animator", "[AnimationParProximite] AUCUN Animator trouvé.")]
    [InlineData("state", "[AnimationParProximite] State 'Absent' introuvable sur layer 0.")]
    [InlineData("object", "[AnimationParProximite] Aucun 'objetAnime' assigné.")]
    [InlineData("renderer", "[Anim2D] Aucun SpriteRenderer ni Image trouve sur l'objet.")]
    [InlineData("images", "[Anim2D] Aucune image chargee. Verifie 'dossierResources' ou la liste 'images'.")]
    public void A_missing_part_logs_its_error_once_and_the_rest_runs(string missing, string error)
    {
        using var f = new PlantFixture();
        var frames = f.Frames(3, renderer: missing != "renderer");
        var p = f.Zone(fog: true, frames: frames, animator: missing != "animator");
        // A threshold of 0 makes the frame animation take part already at 5 m, where the
        // progression is 0.5, so that its own missing renderer or pictures matter.
        p.seuilDeclenchement = 0f;
        p.finAnimation2D = 1f;
        if (missing == "state") p.nomEtatAnimation = "Absent";
        if (missing == "object") p.objetAnime = null;
        if (missing == "images") frames.images = [];
        f.Place(new Vector3(5f, 0f, 0f));
        // Several frames run so that an error repeated per frame would show as a count above 1.
        f.Step(5);
        Assert.Equal(1, f.Count(error));
        // Each error once (without an object there is no animator to find either).
        Assert.Equal(f.Host.Errors.Distinct(), f.Host.Errors);
        Assert.Equal(missing == "object" ? 2 : 1, f.Host.Errors.Count());
        // The fog follows the player wherever there is an object to measure to.
        Assert.Equal(missing == "object" ? 0f : 1f, p.GetComponent<fogController>()!.newFogPercent);
        // Holds even without an animated object: presence then rests on the trigger contact, as
        // there is nothing to measure a distance to.
        Assert.True(p.JoueurDansZone);
    }

    [Fact]
    public void Without_a_player_under_the_rig_the_tag_recognises_it_and_an_untagged_body_is_ignored()
    {
        using var f = new PlantFixture();
        var p = f.Zone();
        // Without the hub there is no rig to find the player under, which leaves the tag as the
        // means of recognition.
        p.GM = null;
        var stranger = f.Scene.CreateObject("Promeneur");
        // The stranger has the same kind of collider as the player and stands 2 m inside the
        // sphere, so only the missing tag sets it apart.
        stranger.AddComponent<CharacterCollider>().Center = new Vector3(0f, 0.9f, 0f);
        stranger.Transform.Position = new Vector3(2f, 0f, 0f);
        f.Step(3);
        Assert.False(p.JoueurDansZone);

        f.Place(new Vector3(5f, 0f, 0f));
        f.Step(3);
        Assert.True(p.JoueurDansZone);
        Assert.Equal(0.5f, p.progressionCible, 5);
    }

    [Fact]
    public void The_editor_sketches_go_to_the_recorder()
    {
        using var f = new PlantFixture();
        var p = f.Zone();
        // Moved 1 m off the zone's centre so that the expected spheres show they are drawn around
        // the object and not around the zone.
        p.objetAnime!.Transform.Position = new Vector3(1f, 0f, 0f);
        var gizmos = new GizmoRecorder();
        gizmos.Record(p.Object);
        // The first sphere marks where the threshold is reached: 10 × (1 - 0.7) = 3 m, the
        // distance at which the progression is 0.7. The second is a small marker on the object
        // itself, and the order of the two is compared as well.
        Assert.Equal(
            [
                new Gizmo(GizmoShape.WireSphere, new Color(0.9f, 0.4f, 0.2f, 0.4f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), 10f * (1f - 0.7f)),
                new Gizmo(GizmoShape.WireSphere, new Color(1f, 235f / 255f, 4f / 255f, 1f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), 0.15f),
            ],
            gizmos.Items);
    }
}
