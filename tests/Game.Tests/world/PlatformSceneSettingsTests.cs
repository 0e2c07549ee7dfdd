/*
 * Checks the lighting presets that set two main lights and sort renderers between rendering layers
 * 1 and 2. The first class builds a small scene by hand, applies presets to it and reads back the
 * lights, the renderers and the log, where each preset writes one count line and one warning. It
 * also covers the layer mask test and the switcher that only logs. The second class starts the
 * real game scene and checks that its presets agree with the lights as placed and have not run by
 * themselves.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.world;

public class PlatformSceneSettingsTests
{
    /// <summary>
    /// Compared as a whole string, so it has to match the logged warning character for character.
    /// </summary>
    private const string Warning = "Éclairage modifié : \"Generate lighting\" nécessaire";

    /// <summary>
    /// Holds one built scene; disposing it disposes the host, so each test needs just one using.
    /// </summary>
    private sealed class Lighting : IDisposable
    {
        public required HeadlessHost Host;
        public required PlatformSceneSettings Settings;
        public required Light Baked, Realtime, Viewer;
        public required MeshRenderer Ground, Water, Hidden;

        /// <summary>
        /// Keeps the order of logging, so index 0 belongs to the first preset applied and index 1
        /// to the second.
        /// </summary>
        public string[] Counts() => Host.LogCapture.Messages(LogLevel.Info).Where(m => m.StartsWith("Rendering Layers", StringComparison.Ordinal)).ToArray();

        public void Dispose() => Host.Dispose();
    }

    private static MeshRenderer Renderer(Scene s, string name, int layer, uint mask, bool active = true)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.renderingLayerMask = mask;
        // Switched off last, once the object has its mesh and renderer, so the inactive case
        // differs from the others only in being inactive.
        o.SetActive(active);
        return r;
    }

    /// <summary>
    /// Two main lights without pipeline data, the tree viewer's light on its own layer (rendering layer 2, with its
    /// data), and renderers: ground (layer 0), water (layer 4, already on the real-time rendering layer) and an
    /// inactive one (layer 0). The real-time masks hold layers 0 and 4 on the desktop, layer 0 on the phone.
    /// </summary>
    private static Lighting Build()
    {
        var host = new HeadlessHost();
        // Filled inside the load callback, which has run by the time Load returns; the null is
        // never seen by a test.
        Lighting l = null!;
        host.Load(s =>
        {
            var baked = s.CreateObject("Baked").AddComponent<Light>();
            var realtime = s.CreateObject("Realtime").AddComponent<Light>();
            var viewerObj = s.CreateObject("Lumiere_Visualiseur");
            viewerObj.Layer = Layers.TreeViewer;
            var viewer = viewerObj.AddComponent<Light>();
            viewer.cullingMask = Layers.MaskOf(Layers.TreeViewer);
            // The light's own mask and its pipeline data both say 2, so a preset that touched
            // either one would be noticed.
            viewer.renderingLayerMask = 2;
            viewerObj.AddComponent<LightPipelineData>().renderingLayers = 2;
            var settings = s.CreateObject("Reglages").AddComponent<PlatformSceneSettings>();
            settings.bakedLight = baked;
            settings.realtimeLight = realtime;
            // Every layer except the tree viewer's, so the main lights leave that layer to its own
            // light.
            int notViewer = ~Layers.MaskOf(Layers.TreeViewer);
            settings.bakedLayersWindows = notViewer;
            settings.realtimeLayersWindows = Layers.MaskOf(0) | Layers.MaskOf(4);
            settings.bakedLayersMobile = Layers.MaskOf(4);
            settings.realtimeLayersMobile = Layers.MaskOf(0);
            l = new Lighting
            {
                Host = host, Settings = settings, Baked = baked, Realtime = realtime, Viewer = viewer,
                Ground = Renderer(s, "Sol", 0, 1), Water = Renderer(s, "Eau", 4, 2), Hidden = Renderer(s, "Cache", 0, 1, active: false),
            };
        });
        return l;
    }

    [Fact]
    public void The_desktop_preset_sets_both_lights_and_puts_the_real_time_layers_renderers_on_rendering_layer_2()
    {
        using var l = Build();
        l.Settings.ApplyWindows();
        Assert.Equal(0.5f, l.Baked.intensity);
        Assert.Equal(0.8f, l.Realtime.intensity);
        Assert.Equal(~Layers.MaskOf(Layers.TreeViewer), l.Baked.cullingMask);
        Assert.Equal(Layers.MaskOf(0) | Layers.MaskOf(4), l.Realtime.cullingMask);
        // The real-time light gets its pipeline data, on every rendering layer; the baked one is not given any.
        Assert.Equal(uint.MaxValue, l.Realtime.GetComponent<LightPipelineData>()!.renderingLayers);
        Assert.Equal(uint.MaxValue, l.Realtime.renderingLayerMask);
        Assert.Null(l.Baked.GetComponent<LightPipelineData>());
        // All three renderers end on 2, the inactive one included, since layers 0 and 4 are both
        // in the desktop real-time mask.
        Assert.Equal(2u, l.Ground.renderingLayerMask);
        Assert.Equal(2u, l.Water.renderingLayerMask);
        Assert.Equal(2u, l.Hidden.renderingLayerMask);
        // Water was built on rendering layer 2 already, so only the ground and the inactive
        // renderer count as changed: 3 - 1 = 2.
        Assert.Equal(["Rendering Layers mises à jour : 2 Renderer(s) modifié(s)."], l.Counts());
        Assert.Single(l.Host.LogCapture.Messages(LogLevel.Warning), Warning);
    }

    [Fact]
    public void The_phone_and_headset_preset_uses_rendering_layer_2_and_counts_only_what_it_changes()
    {
        using var l = Build();
        l.Settings.ApplyMobile();
        Assert.Equal(1.3f, l.Baked.intensity);
        Assert.Equal(1.3f, l.Realtime.intensity);
        Assert.Equal(Layers.MaskOf(4), l.Baked.cullingMask);
        Assert.Equal(2u, l.Realtime.GetComponent<LightPipelineData>()!.renderingLayers);
        Assert.Equal(2u, l.Realtime.renderingLayerMask);
        // Water is outside the mobile real-time mask: back to 1.
        Assert.Equal(2u, l.Ground.renderingLayerMask);
        Assert.Equal(1u, l.Water.renderingLayerMask);
        Assert.Equal(2u, l.Hidden.renderingLayerMask);
        // The headset preset is the phone's: applied after it, nothing is left to change.
        l.Settings.ApplyMetaXR();
        // The first count is 3 because the ground and the inactive renderer go from 1 to 2 and the
        // water from 2 back to 1. The second is 0 because the values already match.
        Assert.Equal(["Rendering Layers mises à jour : 3 Renderer(s) modifié(s).", "Rendering Layers mises à jour : 0 Renderer(s) modifié(s)."], l.Counts());
        // The warning comes with each application, even one that changed no renderer.
        Assert.Equal(2, l.Host.LogCapture.Messages(LogLevel.Warning).Count(m => m == Warning));
    }

    [Fact]
    public void The_same_preset_twice_counts_nothing_the_second_time_and_the_viewers_light_is_never_touched()
    {
        using var l = Build();
        l.Settings.ApplyWindows();
        l.Settings.ApplyWindows();
        Assert.Equal("Rendering Layers mises à jour : 0 Renderer(s) modifié(s).", l.Counts()[1]);
        l.Settings.ApplyMobile();
        // By now three applications have run, two desktop and one phone, so the viewer's light is
        // checked against both presets.
        Assert.Equal(1f, l.Viewer.intensity);
        Assert.Equal(Layers.MaskOf(Layers.TreeViewer), l.Viewer.cullingMask);
        Assert.Equal(2u, l.Viewer.EffectiveRenderingLayers);
        Assert.Equal(2u, l.Viewer.renderingLayerMask);
    }

    [Fact]
    public void Without_lights_a_preset_still_sets_the_renderers()
    {
        using var l = Build();
        // Both light references are optional: a preset has to skip a missing light and still go on
        // to the renderers without logging an error.
        l.Settings.bakedLight = null;
        l.Settings.realtimeLight = null;
        l.Settings.ApplyWindows();
        Assert.Equal(2u, l.Ground.renderingLayerMask);
        Assert.Empty(l.Host.Errors);
    }

    /// <summary>
    /// The bit is 1 shifted by layer &amp; 31, as C# shifts an int: 33 gives bit 1, -32 gives bit
    /// 0. Bit 31 makes the masked value negative, so the result must be compared with "not zero";
    /// "greater than zero" would fail the int.MinValue rows.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(4, 1 << 4, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(32, 1, true)]                // taken modulo 32
    [InlineData(33, 1 << 1, true)]
    [InlineData(-1, int.MinValue, true)]     // -1 is layer 31
    [InlineData(-32, 1, true)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(31, int.MaxValue, false)]
    public void A_layer_is_in_a_mask_by_its_bit_modulo_32(int layer, int mask, bool expected) =>
        Assert.Equal(expected, PlatformSceneSettings.IsLayerInMask(layer, mask));

    [Fact]
    public void The_lighting_switcher_only_writes_its_reminder()
    {
        using var host = new HeadlessHost();
        LightingSwitcher sw = null!;
        Light sun = null!;
        host.Load(s =>
        {
            sun = s.CreateObject("Soleil").AddComponent<Light>();
            sw = s.CreateObject("Switcher").AddComponent<LightingSwitcher>();
        });
        host.Step();
        sw.SetPC();
        sw.SetMobile();
        const string reminder = "Switch lighting OK\r\n<color=red>IMPORTANT :</color> Go to Lighting > Baked Lightmap and change Lighting Data Asset";
        // Three identical messages: one from starting up and one from each of the two calls.
        Assert.Equal([reminder, reminder, reminder], host.LogCapture.Messages(LogLevel.Info).ToArray());
        // The light keeps the intensity and culling mask it was created with, which shows that the
        // switcher changes no lighting.
        Assert.Equal(1f, sun.intensity);
        Assert.Equal(Layers.Everything, sun.cullingMask);
    }
}

[Collection(Shared.ProcessStateCollection.Name)]
public class EstateLightingTests
{
    [Fact]
    public void The_estates_presets_keep_the_sun_off_the_viewers_layer_and_nothing_applies_them_in_play()
    {
        // A fresh data directory keeps the test away from real saves and from other runs.
        string dir = Directory.CreateTempSubdirectory("estran-eclairage-").FullName;
        try
        {
            var (host, _) = Shared.GameSceneFixture.Start(dataDir: dir);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the directory it was given.
            using var _h = host;
            var scene = host.Scene!;
            Assert.Null(scene.FindFirst<LightingSwitcher>(includeInactive: true));
            var presets = Assert.Single(scene.FindAll<PlatformSceneSettings>(includeInactive: true));
            // A preset logs whenever it is applied, so the absence of both prefixes shows that
            // none ran while the scene started.
            Assert.DoesNotContain(host.Log, e => e.Message.StartsWith("Rendering Layers", StringComparison.Ordinal) || e.Message.StartsWith("Éclairage", StringComparison.Ordinal));
            var sun = presets.realtimeLight!;
            Assert.Equal("Soleil", sun.Name);
            var viewer = scene.FindAll<Light>(includeInactive: true).Single(l => l.Name == "Lumiere_Visualiseur");
            // The sun's two values come first, then the viewer's three; Item4 and Item5 below are
            // the viewer's culling mask and effective rendering layers.
            var before = (sun.intensity, sun.cullingMask, viewer.intensity, viewer.cullingMask, viewer.EffectiveRenderingLayers);
            presets.ApplyWindows();
            // The scene is already set up with the desktop values, so applying that preset must
            // change nothing here.
            Assert.Equal(before, (sun.intensity, sun.cullingMask, viewer.intensity, viewer.cullingMask, viewer.EffectiveRenderingLayers));
            presets.ApplyMobile();
            // The phone preset may change the sun, but its mask must still leave out the tree
            // viewer's layer.
            Assert.False(Layers.InMask(Layers.TreeViewer, sun.cullingMask));
            Assert.Equal(before.Item4, viewer.cullingMask);
            Assert.Equal(before.Item5, viewer.EffectiveRenderingLayers);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
