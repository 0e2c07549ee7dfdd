using Engine;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// What the headset rig carries beyond its base: the teleport rays on the controllers and the button hints,
/// added to the rig <see cref="BuildHeadsetRig"/> made. Nothing is built here yet.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void EquipHeadsetRig(Scene scene, GameManager gm, Terrain terrain, SceneObject origin)
    {
    }
}
