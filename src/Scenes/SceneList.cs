using Engine;

namespace Scenes;

/// <summary>The build list: index 0 is the title scene, loaded first; index 1 is the game scene.</summary>
public static class SceneList
{
    public const int Title = 0;
    public const int Game = 1;

    public static void RegisterAll(Runtime runtime)
    {
        ProjectSettings.Apply(runtime);
        runtime.Scenes.Register(Title, "Titre", TitleSceneBuilder.Build);
        // Built across the title's frames, so the title never waits on it.
        runtime.Scenes.RegisterStaged(Game, "Jeu", s => GameWorld.GameSceneBuilder.Stages(s));
    }
}
