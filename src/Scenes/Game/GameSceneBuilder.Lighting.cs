using Engine;
using Engine.Rendering;
using Game;

namespace Scenes.GameWorld;

/// <summary>The estate's lighting beyond the sun: presets and their switches. Nothing is built here yet.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildLighting(Scene scene, GameManager gm, Light sun)
    {
    }
}
