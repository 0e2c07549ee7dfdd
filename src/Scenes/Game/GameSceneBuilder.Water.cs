using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The water the player wades and swims in: the sea's bathing zone and the ponds, decorating the sea the world
/// builds and the two rigs' bodies. Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildWater(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
    }
}
