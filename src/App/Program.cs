using Engine;
using Scenes;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        using var runtime = new Runtime(new AppOptions { LogToConsole = true });
        SceneList.RegisterAll(runtime);
        runtime.Scenes.Load(SceneList.Title);
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 60f);
        return 0;
    }
}
