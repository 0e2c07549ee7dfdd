/*
 * Checks the sky, fog, sounds, portal and settings panels in the real game scene. Each test starts
 * it through GameSceneFixture, looks objects up by name or component, moves the player's body or
 * feeds input, steps the host and reads the result from the renderer, the audio sources or the
 * hub. The walking tests place the body directly instead of steering it, then give the effects
 * time to settle. Each test disposes the host it started.
 */
using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Input;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using Scenes.GameWorld;

namespace Game.Tests.scenes;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that touch
/// process-wide state from overlapping.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class AtmosphereSceneTests
{
    private static readonly string[] PlaceSounds = ["Source", "Zone_Nuage", "Oiseaux_Foret", "Oiseaux_Pre", "Carillon", "Portail"];

    /// <summary>
    /// Throws when no object has the name, so a renamed object fails the test at the lookup. With
    /// duplicates, the first one found is used.
    /// </summary>
    private static SceneObject Obj(Scene s, string name) => s.AllObjects().First(o => o.Name == name);

    [Fact]
    public void The_estate_has_a_sky_a_glow_and_its_place_sounds_playing_at_the_ambience_level()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var s = host.Scene!;
        var render = s.RenderSettings();
        Assert.Equal(ShaderKind.Sky, render.Skybox!.Shader);
        var post = Obj(s, "PostProcess").GetComponent<PostProcessVolume>()!;
        Assert.True(post.profile!.TryGet<Bloom>(out var bloom) && bloom.active);
        // The desktop's faint glow at rest, while the gallery is still hidden (its interior not yet running).
        Assert.Equal(0.5f, bloom.intensity);

        foreach (var name in PlaceSounds)
        {
            var o = Obj(s, name);
            var source = o.GetComponent<AudioSource>()!;
            Assert.NotNull(o.GetComponent<volumeControl>());
            Assert.True(source.Loop && source.PlayOnStart && source.Clip != null, name);
            Assert.True(source.Clip!.Length > 1f, name);
            // Out of reach, a sound with its own rolloff is off; every other plays.
            bool ownReach = o.GetComponent<specialVolume>() != null;
            // Nothing has moved the body yet, so a source with a specialVolume must be silent at
            // the start position and one without must be playing.
            Assert.Equal(!ownReach, source.IsPlaying);
        }
        foreach (var name in new[] { "Source", "Zone_Nuage" })
        {
            var o = Obj(s, name);
            Assert.True(o.GetComponent<attachVolumeToFog>()!.ok, name);
            Assert.True(o.GetComponent<fogController>()!.newFogEnd > 0f, name);
        }

        // The gallery's interior is wired when the gallery has one; otherwise nothing is, silently.
        var interior = s.Roots.FirstOrDefault(r => r.Name == "Galerie")?.Transform.Find("Batiment")?.Find("Interieur")?.Object;
        // Inactive objects are searched as well, because the interior may be switched off while
        // the gallery is hidden and would otherwise look unwired.
        var inside = s.FindFirst<triggerIntoGallery>(includeInactive: true);
        if (interior == null) Assert.Null(inside);
        else
        {
            // The trigger must sit on the interior object itself and drive the very volume checked
            // above, not a second one.
            Assert.Same(interior, inside!.Object);
            Assert.Same(post, inside.volume);
            Assert.NotNull(interior.GetComponent<AudioSource>()!.Clip);
        }
        Assert.Empty(host.Errors);
        Assert.DoesNotContain(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("ciel"));
    }

    [Fact]
    public void Walking_up_to_the_spring_ducks_the_ambience_and_thickens_the_fog_and_walking_away_gives_them_back()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var s = host.Scene!;
        var render = s.RenderSettings();
        // Read before the body moves, since both the thickened and the restored fog are measured
        // against it.
        float baseEnd = render.FogEnd;
        var body = s.FindFirst<FirstPersonMover>()!.Transform;
        var spring = Obj(s, "Source");
        var sound = spring.GetComponent<AudioSource>()!;

        // Three units to the side of the spring and slightly above its origin. The ten frames that
        // follow give the effects 0.2 s of game time.
        body.Position = spring.Transform.Position + new Vector3(-3f, 0.1f, 0f);
        host.Step(10, 0.02f);
        Assert.True(sound.IsPlaying);
        Assert.InRange(gm.volumeAmbiantMaster, 0.1f, 0.2f);
        // The fog must close in by at least 60 but never nearer than 40.
        Assert.InRange(render.FogEnd, 40f, baseEnd - 60f);
        // While the fog is thick the sky uses another material, so the base one can be put back
        // untouched later.
        Assert.NotSame(spring.GetComponent<fogController>()!.baseSkyBoxMat, render.Skybox);

        // Keeps the start's X and Z but takes the height from the ground, plus 0.1 so that the
        // body does not begin inside it.
        body.Position = GameSceneBuilder.StartPosition with { Y = GameSceneBuilder.Height(GameSceneBuilder.StartPosition.X, GameSceneBuilder.StartPosition.Z) + 0.1f };
        // Two seconds of game time for the way back. The checks below are exact, so the volume and
        // fog must arrive at their old values and not merely approach them.
        host.Step(100, 0.02f);
        // Out of reach the source itself is disabled, not just turned down.
        Assert.False(sound.Enabled);
        Assert.Equal(1f, gm.volumeAmbiantMaster);
        Assert.Equal(baseEnd, render.FogEnd);
        Assert.Same(spring.GetComponent<fogController>()!.baseSkyBoxMat, render.Skybox);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void In_the_cloud_the_pale_tree_appears_and_fades_in_as_one_walks_up_to_it()
    {
        var (host, _) = GameSceneFixture.Start();
        using var __ = host;
        var s = host.Scene!;
        var body = s.FindFirst<FirstPersonMover>()!.Transform;
        var fade = Obj(s, "Zone_Nuage").GetComponent<transparentDistance>()!;
        Assert.False(fade.tree!.IsActiveSelf);

        var tree = fade.tree.Transform.Position;
        body.Position = new Vector3(tree.X - 8f, GameSceneBuilder.Height(tree.X - 8f, tree.Z) + 0.1f, tree.Z);
        host.Step(5, 0.02f);
        Assert.True(fade.tree.IsActiveSelf);
        // Stored now because the same material is read again after the next move, when its alpha
        // has changed.
        float far = fade.treeMat!.Color.A;
        // From 8 units away to 2: the alpha must go from at most 0.5 to at least 0.95.
        body.Position = new Vector3(tree.X - 2f, GameSceneBuilder.Height(tree.X - 2f, tree.Z) + 0.1f, tree.Z);
        host.Step(5, 0.02f);
        Assert.InRange(far, 0.01f, 0.5f);
        Assert.InRange(fade.treeMat.Color.A, 0.95f, 1f);
    }

    [Fact]
    public void The_portals_frames_loop_while_one_stands_near()
    {
        var (host, _) = GameSceneFixture.Start();
        using var __ = host;
        var s = host.Scene!;
        var portal = Obj(s, "Portail");
        var video = portal.GetComponent<VideoPlayer>()!;
        Assert.True(video.IsLooping);
        Assert.True(video.Clip!.FrameCount > 4);
        // The texture is read from the portal's surface and not from the player, so the test also
        // proves that the frames reach it.
        var front = portal.GetComponent<portailController>()!.elmRecto!.GetComponent<Renderer>()!;
        // Counts distinct textures, null included. A blank or foreign texture seen along the way
        // would make the total too high, and a skipped frame would make it too low.
        var seen = new HashSet<Texture?>();
        // 150 steps of 0.02 s make 3 s, or 24 frames at 8 a second, so a clip longer than 24
        // frames would not be shown in full.
        for (int i = 0; i < 150; i++)
        {
            host.Step(0.02f);
            seen.Add(front.Material.MainTex);
        }
        // Three seconds at 8 frames a second: every frame shown, and the clip still playing.
        Assert.Equal(video.Clip.FrameCount, seen.Count);
        Assert.True(video.IsPlaying);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Phone)]
    public void The_settings_sliders_sit_inside_their_panels_one_below_the_other(DeviceKind device)
    {
        var (host, gm) = GameSceneFixture.Start(device);
        using var _ = host;
        // The sliders come in hierarchy order. The layout loop below relies on that order being
        // top to bottom.
        var volumes = gm.rtVolume!.Transform.SelfAndDescendants().Select(t => t.Object.GetComponent<remoteSlider>()).OfType<remoteSlider>().ToList();
        Assert.Equal([remoteSlider.setVariable.VolumeGlobal, remoteSlider.setVariable.VolumeFx, remoteSlider.setVariable.VolumeAmbiant, remoteSlider.setVariable.VolumeClips],
            volumes.Select(v => v.varForSlider));
        // Single also fails if the quality panel holds a second slider.
        var quality = gm.rtQuality!.Transform.SelfAndDescendants().Select(t => t.Object.GetComponent<remoteSlider>()).OfType<remoteSlider>().Single();
        Assert.Equal(remoteSlider.setVariable.QualityLevel, quality.varForSlider);
        var q = quality.GetComponent<Slider>()!;
        Assert.False(q.WholeNumbers);
        Assert.Equal(2f, q.MaxValue);
        // Only the phone hides the quality panel, yet its layout is still measured below.
        Assert.Equal(device != DeviceKind.Phone, gm.rtQuality.IsActiveSelf);

        foreach (var (panel, sliders) in new[] { (gm.rtVolume, volumes), (gm.rtQuality, [quality]) })
        {
            var (pMin, pMax) = Bounds((RectTransform)panel.Transform);
            // Infinity lets the first row of each panel pass, as nothing lies above it.
            float previousBottom = float.PositiveInfinity;
            foreach (var v in sliders)
            {
                // The slider's parent is the whole row, so whatever sits beside the slider has to
                // fit in the panel too.
                var row = (RectTransform)v.Transform.Parent!;
                foreach (var part in row.SelfAndDescendants().OfType<RectTransform>())
                {
                    var (min, max) = Bounds(part);
                    Assert.True(min.X >= pMin.X && max.X <= pMax.X && min.Y >= pMin.Y && max.Y <= pMax.Y, $"{part.Object.Name} leaves {panel.Name}");
                }
                var (rMin, rMax) = Bounds(row);
                // Y grows upwards, so a row's top must lie below the previous row's bottom, with
                // half a unit to spare: after a bottom at 100, a top at 100.5 still passes.
                Assert.True(rMax.Y <= previousBottom + 0.5f, $"{row.Object.Name} overlaps the row above it");
                previousBottom = rMin.Y;
            }
        }
        Assert.Equal(0.75f, volumes[0].GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void The_gamepad_moves_the_volume_and_the_quality_sliders_by_whole_levels()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var events = host.Scene!.FindFirst<EventSystem>()!;
        var quality = host.Runtime.Quality();
        // Starts from level 1 so that there is room to go one up and then one down.
        quality.SetLevel(1);
        gm.PauseMenu(4);
        host.Step(5, 0.02f);

        var global = gm.rtVolume!.Transform.SelfAndDescendants().Select(t => t.Object.GetComponent<remoteSlider>()).First(r => r != null)!;
        // The D-pad acts on the selected object, so the slider has to be selected before the tap.
        events.SetSelected(global.Object);
        host.Input().Tap(GamepadButton.DPadRight);
        host.Step(0.02f);
        // One press adds 0.1 to the starting 0.75; the comparison rounds to four decimals to
        // absorb float error.
        Assert.Equal(0.85f, gm.volumeGlobal, 4);
        host.Step(3, 0.02f);

        var level = gm.rtQuality!.Transform.SelfAndDescendants().Select(t => t.Object.GetComponent<remoteSlider>()).First(r => r != null)!;
        events.SetSelected(level.Object);
        host.Input().Tap(GamepadButton.DPadRight);
        host.Step(0.02f);
        // The slider does not snap to whole numbers, so this shows that one press still moves a
        // full level.
        Assert.Equal(2, quality.Level);
        host.Step(2, 0.02f);
        host.Input().Tap(GamepadButton.DPadLeft);
        host.Step(0.02f);
        Assert.Equal(1, quality.Level);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Takes corners 0 and 2 as the lowest and highest points, which holds only for a rectangle
    /// that is not rotated. Corners (10, 20), (10, 60), (110, 60), (110, 20) give a minimum of (10,
    /// 20) and a maximum of (110, 60).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform r)
    {
        var c = r.WorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
