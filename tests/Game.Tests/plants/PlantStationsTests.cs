/*
 * Drives the player's body up to the flower and the carnivorous plant of the built game scene and
 * checks how the two stations open, trigger, reset and sink. A test starts its own scene with
 * GameSceneFixture.Start, looks objects up by name with Obj, puts the body down with Stand and
 * then runs frames of 0.02 s. A written position reaches the zones only through those frames, so a
 * Stand must be followed by a host.Step before anything is asserted. The stages inside a test
 * build on the state left by the stage before and cannot be reordered.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Shared;
using Scenes.GameWorld;

namespace Game.Tests.plants;

/// <summary>The two plant stations of the game scene, walked into as a player would arrive.</summary>
[Collection(ProcessStateCollection.Name)]
public class PlantStationsTests
{
    /// <summary>
    /// First throws when no object bears the name and takes the first of several. The search has to
    /// reach inactive objects too, because Lucioles and Machoires are fetched while they are still
    /// switched off.
    /// </summary>
    private static SceneObject Obj(HeadlessHost host, string name) => host.Scene!.AllObjects().First(o => o.Name == name);

    /// <summary>
    /// Puts the body dx along x from a spot whose Y holds the world z. The ground is sampled at the
    /// shifted point, not at the spot, so the body ends 0.05 above the ground there even on a
    /// slope.
    /// </summary>
    private static void Stand(Transform body, Vector2 spot, float dx)
    {
        float x = spot.X + dx, z = spot.Y;
        body.Position = new Vector3(x, GameSceneBuilder.Height(x, z) + 0.05f, z);
    }

    [Fact]
    public void Both_stations_start_at_rest_with_their_scrubbed_states_held_and_not_looping()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        Assert.Empty(host.Errors);
        foreach (var (zone, state) in new[] { ("Zone_Fleur", "Eclosion"), ("Zone_Proximite", "Ouverture") })
        {
            var p = Obj(host, zone).GetComponent<AnimationParProximite>()!;
            var animator = p.objetAnime!.GetComponent<StateAnimator>()!;
            Assert.True(animator.HasState(0, StateAnimator.StateHash(state)));
            // At speed 0 the animator does not advance by itself, which leaves the pose to the
            // progression.
            Assert.Equal(0f, animator.Speed);
            // A looping clip would show its first pose at progression 1.
            Assert.All(animator.Layers[0].States, s => Assert.NotEqual(ClipWrapMode.Loop, s.Clip!.WrapMode));
            Assert.False(p.JoueurDansZone);
        }
        Assert.False(Obj(host, "Lucioles").IsActiveSelf);
        Assert.False(Obj(host, "Machoires").IsActiveSelf);
        var plant = Obj(host, "plante_complete").Transform;
        // At rest the plant sits 5 below the ground height of its spot, the same offset the later
        // tests expect once it has sunk again.
        Assert.Equal(GameSceneBuilder.Height(GameSceneBuilder.CarnivoreSpot.X, GameSceneBuilder.CarnivoreSpot.Y) - 5f, plant.Position.Y, 3);
        Assert.NotNull(gm.rtButtons!.Transform.Find("Btn_" + nameof(ReinitialiseurGlobal.ReinitialiserLaPlante)));
    }

    [Fact]
    public void The_flower_opens_as_the_player_walks_up_its_mist_thickens_and_its_fireflies_come_out_once()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.playerScreen!.FindInChildren<CharacterCollider>()!.Transform;
        var bloom = Obj(host, "Zone_Fleur").GetComponent<AnimationParProximite>()!;
        var mist = bloom.GetComponent<fogController>()!;
        var petal = Obj(host, "Petale_0").Transform;
        var fireflies = Obj(host, "Lucioles");

        // Near enough to count as inside, yet short of the 55 % threshold: after 1.2 s the
        // fireflies must still be off.
        Stand(body, GameSceneBuilder.FlowerSpot, 7f);
        host.Step(60, 0.02f);
        Assert.True(bloom.JoueurDansZone);
        Assert.False(fireflies.IsActiveSelf);
        float halfOpen = petal.LocalEulerAngles.X;

        Stand(body, GameSceneBuilder.FlowerSpot, 1f);
        host.Step(120, 0.02f);
        Assert.True(fireflies.IsActiveSelf);
        Assert.True(fireflies.GetComponent<Anim2D>()!.active);
        Assert.True(mist.newFogActive);
        Assert.Equal(1f, mist.newFogPercent);
        // Shown gives -1 when there is no renderer or no matching picture, so a value above 3 also
        // proves that a pollen frame is on display.
        Assert.True(PlantFixture.Shown(Obj(host, "Pollen").GetComponent<Anim2D>()!) > 3);
        // Closed upright at rest (-78°), nearly open here (12° at the object).
        Assert.InRange(petal.LocalEulerAngles.X, 0f, 12f);
        // Without this, a petal that already stood within 0° to 12° at 7 m and never moved would
        // pass the range check.
        Assert.NotEqual(halfOpen, petal.LocalEulerAngles.X);

        // Away and back: no second show.
        Stand(body, GameSceneBuilder.FlowerSpot, 30f);
        host.Step(120, 0.02f);
        Assert.False(mist.newFogActive);
        Stand(body, GameSceneBuilder.FlowerSpot, 1f);
        host.Step(120, 0.02f);
        // The body has reached the threshold on two approaches by now; the log covers the whole
        // run, so a second firing would make this 2.
        Assert.Equal(1, host.Log.Count(e => e.Message == "[AnimationParProximite] Seuil de 55% franchi."));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_carnivorous_plant_rises_rushes_at_the_threshold_resets_on_backing_off_and_on_the_path()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.playerScreen!.FindInChildren<CharacterCollider>()!.Transform;
        var spot = GameSceneBuilder.CarnivoreSpot;
        var plant = Obj(host, "plante_complete").Transform;
        var approach = Obj(host, "Zone_Proximite").GetComponent<AnimationParProximite>()!;
        var jaws = Obj(host, "Machoires");
        float grown = GameSceneBuilder.Height(spot.X, spot.Y);

        Stand(body, spot, -9f);
        // 3 s let the rise settle to within two decimals. At 9 m the plant already grows, but the
        // jaws are not yet due.
        host.Step(150, 0.02f);
        Assert.Equal(grown, plant.Position.Y, 2);
        Assert.False(jaws.IsActiveSelf);

        Stand(body, spot, -1.5f);
        host.Step(20, 0.02f);
        Assert.True(jaws.IsActiveSelf);
        Assert.True(jaws.GetComponent<AudioSource>()!.IsPlaying);
        host.Step(60, 0.02f);

        // Backing off below the threshold: the jaws go and the plant no longer counts the player until it comes in again.
        Stand(body, spot, -5f);
        host.Step(30, 0.02f);
        Assert.False(jaws.IsActiveSelf);
        Assert.False(approach.JoueurDansZone);
        // The body only moves between 5 m and 1.5 m here, without leaving the zone and entering
        // afresh, so closeness alone must not bring the jaws back.
        Stand(body, spot, -1.5f);
        host.Step(30, 0.02f);
        Assert.False(jaws.IsActiveSelf);

        // The debug panel's reset lets the player standing there come in again.
        var button = gm.rtButtons!.Transform.Find("Btn_" + nameof(ReinitialiseurGlobal.ReinitialiserLaPlante))!.Object.GetComponent<Button>()!;
        // Invoking the button's event resets the plant while the body stays put, so the player
        // being counted again comes from the reset and not from a new approach.
        button.onClick.Invoke(host.Runtime.Log);
        host.Step(30, 0.02f);
        Assert.True(approach.JoueurDansZone);
        Assert.True(jaws.IsActiveSelf);

        // Walking back along the path through the reset: straight back to rest, and sunk once out of the growth zone.
        Stand(body, GameSceneBuilder.PathResetSpot, 0f);
        // Five frames are only 0.1 s and the progression must then be exactly 0, which asks for a
        // jump to rest, not a glide. The plant's sinking takes longer and gets 4 s further down.
        host.Step(5, 0.02f);
        Assert.False(approach.JoueurDansZone);
        Assert.Equal(0f, approach.progressionActuelle);
        Assert.False(approach.GetComponent<fogController>()!.newFogActive);
        host.Step(200, 0.02f);
        Assert.Equal(grown - 5f, plant.Position.Y, 2);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_teleport_from_the_map_out_of_the_carnivorous_plant_sinks_it_again()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.playerScreen!.FindInChildren<CharacterCollider>()!.Transform;
        var spot = GameSceneBuilder.CarnivoreSpot;
        var plant = Obj(host, "plante_complete").Transform;
        var approach = Obj(host, "Zone_Proximite").GetComponent<AnimationParProximite>()!;
        float grown = GameSceneBuilder.Height(spot.X, spot.Y);
        Stand(body, spot, -3f);
        host.Step(150, 0.02f);
        // Grown and occupied are both checked first; otherwise the closing assertions could hold
        // without the teleport having changed anything.
        Assert.Equal(grown, plant.Position.Y, 2);
        Assert.True(approach.JoueurDansZone);

        // The pause switches the body's collider off; the zones it leaves by the teleport still hear it go.
        gm.PauseMenu(0);
        host.Step(0.02f);
        // Inactive objects are included so that the lookup does not depend on the menu's state,
        // and Single fails the test unless exactly one button carries the start id.
        var start = host.Scene!.FindAll<BtnSculpt>(includeInactive: true).Single(b => b.sculptId == BtnSculpt.StartId).GetComponent<Button>()!;
        start.Press();
        gm.confirmOui!.GetComponent<Button>()!.Press();
        // StepUntil gives up after 100 frames, 2 s, so a teleport that never ends the pause fails
        // here and not in the position check below.
        Assert.True(host.StepUntil(() => !gm.isPause, 100, 0.02f));
        host.Step(200, 0.02f);
        Assert.False(approach.JoueurDansZone);
        Assert.Equal(grown - 5f, plant.Position.Y, 2);
        Assert.Empty(host.Errors);
    }
}
