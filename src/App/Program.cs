using System.Text;
using Engine;
using Engine.Raylib;
using Scenes;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        try { Console.OutputEncoding = new UTF8Encoding(false); }
        catch (IOException) { /* a console that keeps its encoding still shows the ASCII of the messages */ }
        var options = LaunchOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("Estran : " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        return Launch(options, runtime =>
        {
            SceneList.RegisterAll(runtime);
            runtime.Scenes.Load(SceneList.Title);
            return new DesktopHost(options.ToHostOptions()).Run(runtime);
        });
    }

    /// <summary>
    /// Builds the runtime and runs the game with it. Exit codes: what <paramref name="play"/> returns; 2 when the
    /// data folder cannot be one because a file stands in its way; 1, with the exception on the console and in
    /// the log, when anything throws, from building the runtime to closing it.
    /// </summary>
    public static int Launch(LaunchOptions options, Func<Runtime, int> play)
    {
        Runtime? runtime = null;
        int code;
        try
        {
            string folder = AppServices.ResolveDataFolder(options.DataDir);
            if (AppServices.FileInTheWay(folder) is string file)
            {
                Console.Error.WriteLine(file == folder
                    ? "Estran : le dossier de données est un fichier : " + folder
                    : "Estran : le dossier de données " + folder + " ne peut pas être créé, " + file + " est un fichier");
                return 2;
            }
            runtime = new Runtime(options.ToAppOptions());
            runtime.Log.Info($"Estran {runtime.App.Version}, données : {runtime.App.PersistentDataPath}");
            code = play(runtime);
        }
        catch (Exception e)
        {
            Fail(runtime, e);
            code = 1;
        }

        try
        {
            runtime?.Dispose();
        }
        catch (Exception e)
        {
            Fail(null, e);
            code = 1;
        }
        return code;
    }

    private static void Fail(Runtime? runtime, Exception e)
    {
        string message = "Arrêt sur une exception : " + e;
        // The runtime's log reaches the console and the log file; without one, the console alone.
        if (runtime != null) runtime.Log.Error(message);
        else Console.Error.WriteLine("Estran : " + message);
    }
}
