using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The sounds of places, beside the map's sea, waves and forest loops: springs, birds, the gallery's ambience.
/// Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildSounds(Scene scene, GameManager gm, Terrain terrain, MiniMap map)
    {
    }
}
