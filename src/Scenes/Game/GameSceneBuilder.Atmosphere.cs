using Engine;
using Engine.Rendering;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The estate's atmosphere: the sky, the zone fog, the glow, and the settings sliders of the options page.
/// Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildAtmosphere(Scene scene, GameManager gm, Terrain terrain, RenderSettings render)
    {
    }
}
