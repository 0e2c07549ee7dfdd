using Engine;
using Engine.Rendering;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The estate's lighting presets: the desktop one keeps the sun as the estate has it; both leave the tree viewer's
/// layer out of the sun, so the viewer's copies stay lit by the viewer's own light. Nothing applies them in play:
/// they are there for whoever prepares the scene for a platform.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildLighting(Scene scene, GameManager gm, Light sun)
    {
        var presets = scene.CreateObject("ReglagesPlateforme").AddComponent<PlatformSceneSettings>();
        presets.realtimeLight = sun;
        presets.realtimeIntensityWindows = sun.intensity;
        presets.realtimeLayersWindows = sun.cullingMask;
        presets.realtimeLayersMobile = sun.cullingMask;
    }
}
