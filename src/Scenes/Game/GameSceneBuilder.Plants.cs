using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The plant stations and their proximity effects, with the reset on the path and on the debug panel.
/// Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildPlants(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
    }
}
