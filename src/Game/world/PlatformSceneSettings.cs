using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// An authoring tool: two lighting presets, one for the desktop and one for the phone and the headset, applied
/// to the scene's two main lights and to every renderer's rendering layers. The game never calls it during play.
/// </summary>
public sealed class PlatformSceneSettings : Component
{
    public const int RenderingLayer1 = 2;
    /// <summary>All rendering layers.</summary>
    public const int RenderingLayerEverything = -1;
    public const int LightLayerDefault = 1;
    public const int LightLayer1 = 2;

    public Light? bakedLight;
    public Light? realtimeLight;

    [Header("Windows")]
    public float bakedIntensityWindows = 0.5f;
    public float realtimeIntensityWindows = 0.8f;
    public int bakedLayersWindows;
    /// <summary>Also picks the renderers that get the real-time rendering layer.</summary>
    public int realtimeLayersWindows;

    [Header("Mobile (Android et Meta Quest)")]
    public float bakedIntensityMobile = 1.3f;
    public float realtimeIntensityMobile = 1.3f;
    public int bakedLayersMobile;
    public int realtimeLayersMobile;

    public void ApplyWindows() =>
        Apply(bakedIntensityWindows, realtimeIntensityWindows, bakedLayersWindows, realtimeLayersWindows, RenderingLayerEverything);

    public void ApplyMobile() =>
        Apply(bakedIntensityMobile, realtimeIntensityMobile, bakedLayersMobile, realtimeLayersMobile, RenderingLayer1);

    /// <summary>The headset shares the phone's preset.</summary>
    public void ApplyMetaXR() => ApplyMobile();

    // A light left unset is skipped: the rest of the preset still applies.
    private void Apply(float bakedIntensity, float realtimeIntensity, int bakedLayers, int realtimeLayers, int realtimeRenderingLayers)
    {
        if (bakedLight != null) bakedLight.intensity = bakedIntensity;
        if (realtimeLight != null) realtimeLight.intensity = realtimeIntensity;
        if (bakedLight != null) bakedLight.cullingMask = bakedLayers;
        if (realtimeLight != null) realtimeLight.cullingMask = realtimeLayers;
        if (realtimeLight != null) SetLightRenderingLayers(realtimeLight, realtimeRenderingLayers);
        ApplyRenderingLayersToSceneObjects(realtimeLayers);
        Log.Warning("Éclairage modifié : \"Generate lighting\" nécessaire");
    }

    /// <summary>Sets a light's rendering layers, on its pipeline data (added when missing) and on the light itself.</summary>
    public void SetLightRenderingLayers(Light light, int renderingLayers)
    {
        if (light == null) return;
        var data = light.GetComponent<LightPipelineData>() ?? light.Object.AddComponent<LightPipelineData>();
        uint layers = unchecked((uint)renderingLayers);
        data.renderingLayers = layers;
        light.renderingLayerMask = layers;
    }

    /// <summary>Every renderer of the scene, inactive ones included, on the real-time rendering layer when its object's layer is in the mask, else on the default one.</summary>
    public void ApplyRenderingLayersToSceneObjects(int realtimeLayers)
    {
        int changed = 0;
        if (Object.Scene is { } scene)
            foreach (var r in scene.FindAll<Renderer>(includeInactive: true))
            {
                uint target = IsLayerInMask(r.Object.Layer, realtimeLayers) ? (uint)RenderingLayer1 : (uint)LightLayerDefault;
                if (r.renderingLayerMask == target) continue;
                r.renderingLayerMask = target;
                changed++;
            }
        Log.InfoFormat("Rendering Layers mises à jour : {0} Renderer(s) modifié(s).", changed);
    }

    /// <summary>Whether bit <paramref name="layer"/> of the mask is set, the layer taken modulo 32 (so -1 is layer 31, 33 is layer 1).</summary>
    public static bool IsLayerInMask(int layer, int mask)
    {
        int bit = ((layer % 32) + 32) % 32;
        return (mask & (1 << bit)) != 0;
    }
}
