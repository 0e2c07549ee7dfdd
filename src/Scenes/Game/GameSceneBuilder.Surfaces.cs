using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// What the ground underfoot is made of, for the footsteps: the terrain's painted layers and the surfaces
/// laid on it, and the steps each rig's body hears. Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildSurfaces(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
    }
}
