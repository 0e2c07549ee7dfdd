using System.Text;
using Engine;
using Engine.Raylib;
using Scenes;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        var options = LaunchOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("Estran: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        using var runtime = new Runtime(options.ToAppOptions());
        try
        {
            runtime.Log.Info($"Estran {runtime.App.Version}, données : {runtime.App.PersistentDataPath}");
            SceneList.RegisterAll(runtime);
            runtime.Scenes.Load(SceneList.Title);
            return new DesktopHost(options.ToHostOptions()).Run(runtime);
        }
        catch (Exception e)
        {
            runtime.Log.Error("Arrêt sur une exception : " + e);
            return 1;
        }
    }
}
