using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The sculptures' cinematics: their triggers, viewpoints, clips and sounds, added to the sculptures and the
/// gallery already built. Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildCinematics(Scene scene, GameManager gm, Terrain terrain, SceneObject gallery)
    {
    }
}
