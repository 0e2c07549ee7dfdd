/*
 * Tests a fog zone that blends the scene's fog and sky towards its own and puts them back
 * afterwards. Playing brings a hub through its start-up, and Zone adds a fog zone and runs the one
 * frame in which it captures the scene's values. From there the tests set newFogActive and
 * newFogPercent as a trigger would, step, and compare RenderSettings with the captured base. The
 * order matters: fog or sky changed after the capture frame is not part of what the zone restores.
 */
using Engine;
using Engine.Rendering;
using Game.Tests.Shared;
using Game.Tests.core;

namespace Game.Tests.world;

[Collection(ProcessStateCollection.Name)]
public class FogControllerTests
{
    private static readonly Color ZoneColor = new(1f, 0.5f, 0f, 0.5f);

    /// <summary>The hub after its whole start-up, its own fog applied.</summary>
    private static HubFixture Playing()
    {
        var f = new HubFixture();
        // The wait is capped at 200 steps of 0.02 s, so a hub that never finishes its start-up
        // fails here and not in a later assertion.
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        f.Host.Step(3);
        return f;
    }

    /// <summary>
    /// The hub settled in play (its own fog applied) with a sky, then a fog zone (10..50 m, orange) whose first
    /// running frame, the capture, has passed.
    /// </summary>
    private static (HubFixture F, fogController Fog, RenderSettings Render) Zone(bool withSky = true, float end = 50f)
    {
        var f = Playing();
        var s = f.Scene;
        // The sky is set before the zone's first frame, since the zone makes its tinted copy from
        // the sky it finds then.
        if (withSky) s.RenderSettings().Skybox = new Material(ShaderKind.Sky, "M_Ciel");
        var fog = s.CreateObject("Zone_Brume").AddComponent<fogController>();
        fog.GM = f.GM;
        fog.newFogColor = ZoneColor;
        fog.newFogStart = 10f;
        fog.newFogEnd = end;
        // Exactly one step: the zone captures its base and changes nothing yet, so callers still
        // read the scene's own fog.
        f.Host.Step();
        return (f, fog, s.RenderSettings());
    }

    /// <summary>
    /// The fog moves in a straight line with p, but the sky's tint follows 1 - (1 - p)^1.5, so it
    /// runs ahead: at 0.5 it is 1 - 0.3536 = 0.6464.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.3505f)]
    [InlineData(0.5f, 0.6464f)]
    [InlineData(0.75f, 0.875f)]
    [InlineData(1f, 1f)]
    public void The_fog_and_the_sky_blend_by_the_percentage(float p, float alpha)
    {
        var (f, fog, render) = Zone();
        using var _ = f;
        var sky = render.Skybox!;
        // Read before the zone is switched on, because the step below overwrites them in the
        // render settings.
        var (baseColor, baseStart, baseEnd) = (render.FogColor, render.FogStart, render.FogEnd);
        Assert.Equal(baseStart, fog.baseFogStart);

        fog.newFogActive = true;
        fog.newFogPercent = p;
        f.Host.Step();

        Assert.Equal(alpha, fog.newSkyBoxMat!.GetColor(Material.FlatColor).A, 3);
        Assert.Equal(new Color(1f, 0.5f, 0f, alpha), fog.newSkyBoxMat.GetColor(Material.FlatColor), ColorClose);
        Assert.Equal(Color.Lerp(baseColor, ZoneColor, p), render.FogColor, ColorClose);
        Assert.Equal(baseStart + (10f - baseStart) * p, render.FogStart, 3);
        Assert.Equal(baseEnd + (50f - baseEnd) * p, render.FogEnd, 3);
        // At 0 the scene shows exactly its own sky; otherwise the zone's copy, never the original itself.
        Assert.Same(p == 0f ? sky : fog.newSkyBoxMat, render.Skybox);
        Assert.NotSame(sky, fog.newSkyBoxMat);
    }

    /// <summary>
    /// Allows a difference under 0.001 per channel. The hash is constant because two close colours
    /// must not get different hashes.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColorClose = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f,
        _ => 0);

    [Fact]
    public void The_first_running_frame_only_captures_and_the_sky_is_copied_once()
    {
        using var f = Playing();
        var render = f.Scene.RenderSettings();
        render.Skybox = new Material(ShaderKind.Sky, "M_Ciel");
        var fog = f.Scene.CreateObject("Zone_Brume").AddComponent<fogController>();
        fog.GM = f.GM;
        fog.newFogStart = 10f;
        fog.newFogEnd = 50f;
        fog.newFogActive = true;
        fog.newFogPercent = 1f;
        // The hub is put back into start-up before the zone has run a frame, so the capture is
        // still to come.
        f.GM.isInit = true;
        f.Host.Step(3); // start-up: inert
        Assert.Equal(0f, fog.baseFogEnd);
        Assert.True(fog.initEffect);

        f.GM.isInit = false;
        // The zone is already active at 100%, yet its first running frame must leave the end
        // distance as it was; this value is the proof.
        float before = render.FogEnd;
        f.Host.Step();
        Assert.False(fog.initEffect);
        Assert.Equal(before, render.FogEnd);
        Assert.Equal(before, fog.baseFogEnd);
        var copy = fog.newSkyBoxMat;

        // From the second running frame the blend applies, and at 100% the end is the zone's own
        // 50. The copy taken before is compared by reference, so a new material per frame would
        // fail.
        f.Host.Step(3);
        Assert.Equal(50f, render.FogEnd);
        Assert.Same(copy, fog.newSkyBoxMat);
    }

    [Fact]
    public void Leaving_restores_the_scene_once_and_then_leaves_it_alone()
    {
        var (f, fog, render) = Zone();
        using var _ = f;
        var sky = render.Skybox;
        float baseEnd = render.FogEnd;
        fog.newFogActive = true;
        fog.newFogPercent = 0.5f;
        f.Host.Step();

        // One frame with the flag down restores everything: fog, sky reference, percentage and
        // tint. wasFogActive then falls, and later frames leave the scene alone.
        fog.newFogActive = false;
        f.Host.Step();
        Assert.Equal(baseEnd, render.FogEnd);
        Assert.Same(sky, render.Skybox);
        Assert.Equal(0f, fog.newFogPercent);
        Assert.Equal(0f, fog.newSkyBoxMat!.GetColor(Material.FlatColor).A);
        Assert.False(fog.wasFogActive);

        render.FogEnd = 77f; // someone else's fog afterwards is not overwritten
        f.Host.Step(3);
        Assert.Equal(77f, render.FogEnd);
    }

    [Fact]
    public void A_pause_freezes_the_fog_and_a_zone_without_an_end_is_inert()
    {
        var (f, fog, render) = Zone();
        using var _ = f;
        fog.newFogActive = true;
        fog.newFogPercent = 0.5f;
        f.Host.Step();
        float held = render.FogEnd;

        // During the pause neither the new percentage nor the dropped flag has an effect.
        // wasFogActive stays true, so the zone still counts its fog as applied.
        f.GM.isPause = true;
        fog.newFogPercent = 1f;
        f.Host.Step();
        Assert.Equal(held, render.FogEnd);
        fog.newFogActive = false;
        f.Host.Step();
        Assert.Equal(held, render.FogEnd);
        Assert.True(fog.wasFogActive);

        // An end of 0 marks the zone as unset: nothing is captured and no sky is copied, even when
        // it is active at 100%.
        var (g, inert, gRender) = Zone(end: 0f);
        using var __ = g;
        var sky = gRender.Skybox;
        float end = gRender.FogEnd;
        inert.newFogActive = true;
        inert.newFogPercent = 1f;
        g.Host.Step(3);
        Assert.Equal(0f, inert.baseFogStart + inert.baseFogEnd);
        Assert.Null(inert.newSkyBoxMat);
        Assert.Equal(end, gRender.FogEnd);
        Assert.Same(sky, gRender.Skybox);
    }

    [Fact]
    public void After_a_quality_change_a_zone_restores_the_fog_it_captured_before()
    {
        var (f, fog, render) = Zone();
        using var _ = f;
        float capturedStart = fog.baseFogStart;
        var quality = f.Host.Runtime.Quality();
        // Picks a level that differs from the current one, whatever the host starts with, so that
        // the change is a real one.
        quality.SetLevel(quality.Level == 0 ? 1 : 0);
        f.Host.Step();
        Assert.NotEqual(capturedStart, render.FogStart); // the hub re-applied its fog for the new level

        fog.newFogActive = true;
        fog.newFogPercent = 0.5f;
        f.Host.Step();
        fog.newFogActive = false;
        f.Host.Step();
        // The zone keeps its first capture, so leaving writes the old level's start distance over
        // the one the hub had just applied.
        Assert.Equal(capturedStart, render.FogStart);
    }

    /// <summary>
    /// The zone is switched on twice so that the single warning is counted over two activations,
    /// not just over the frames of one.
    /// </summary>
    [Fact]
    public void Without_a_sky_the_fog_still_blends_with_one_warning_and_no_tint()
    {
        var (f, fog, render) = Zone(withSky: false);
        using var _ = f;
        fog.newFogActive = true;
        fog.newFogPercent = 1f;
        f.Host.Step(2);
        fog.newFogActive = false;
        f.Host.Step();
        fog.newFogActive = true;
        fog.newFogPercent = 1f; // the restore reset it
        f.Host.Step();

        Assert.Equal(50f, render.FogEnd);
        Assert.Null(render.Skybox);
        Assert.Null(fog.newSkyBoxMat);
        Assert.Single(f.Host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("Pas de ciel"));
        Assert.Empty(f.Host.Errors);
    }
}
