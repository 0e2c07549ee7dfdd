/*
 * Checks where log lines go and how the runtime treats a data folder it can or cannot write. The
 * first test swaps the process-wide console writers, runs a whole runtime, then compares the
 * captured text with the log file; this is why the class belongs to a collection that does not run
 * in parallel. The others give the runtime or AppServices paths that are unwritable, blocked by a
 * file or sound. Each works under a temporary folder that Dispose removes.
 */
namespace Engine.Tests.Core;

/// <summary>Tests that swap the process's console run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>
    /// Shared by the definition and by the classes that join it, since xunit matches collections by
    /// this string.
    /// </summary>
    public const string Name = "console";
}

[Collection(ConsoleCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each one gets a folder and a log file of
    /// its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_file_only_with_the_debug_log_and_never_the_console(bool debug)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        // The writers are swapped before the runtime exists, so it finds these whether it looks
        // them up at start or at each line.
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // The runtime is disposed at the end of this block, before the log file is read below.
            using (var rt = new Runtime(new AppOptions { DataPath = _dir, LogToFile = true, LogToConsole = true, LogDebug = debug }))
            {
                Assert.Equal(debug, rt.Log.DebugEnabled);
                rt.Log.Debug("raylib: TEXTURE chargée");
                rt.Log.Info("ligne du jeu");
                rt.Log.Warning("avertissement");
            }
        }
        finally
        {
            // Restored in a finally block because the console belongs to the whole process: a
            // failure here would otherwise swallow the output of later tests.
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }

        string file = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Equal(debug, file.Contains(" DEBUG raylib: TEXTURE chargée", StringComparison.Ordinal));
        Assert.Contains(" INFO ligne du jeu", file);
        Assert.Contains(" WARN avertissement", file);
        // Joining both captures covers the two console streams with one check, whatever the debug
        // option says.
        Assert.DoesNotContain("TEXTURE", output.ToString() + errors);
        Assert.Contains("ligne du jeu", output.ToString());
        // Warnings go to the error stream with a "Warning: " prefix, while the file marks them
        // WARN.
        Assert.Contains("Warning: avertissement", errors.ToString());
    }

    [SkippableFact]
    public void An_unwritable_data_folder_gives_one_warning_then_the_game_runs_without_files()
    {
        string? folder = LinkedFiles.UnwritableFolder(_dir);
        Skip.If(folder == null, "no folder here that this process cannot write");
        var log = new MemoryLogSink();

        // The sink is passed to the constructor so that it also catches what is logged while the
        // runtime starts.
        using var rt = new Runtime(new AppOptions { DataPath = folder, LogToFile = true }, log);
        rt.Prefs.SetInt("QualityLevel", 1);
        Assert.False(rt.Prefs.Save());

        Assert.False(rt.App.DataFolderWritable);
        // One entry for the whole run: neither the log file that could not be opened nor the
        // failed save above may add a second.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Dossier de données impossible à écrire : " + folder + " ; les sauvegardes et les préférences ne seront pas enregistrées", warning.Message);
        Assert.False(File.Exists(Path.Combine(folder!, "log.txt")));
    }

    [Fact]
    public void A_file_in_the_way_of_the_data_folder_is_found_and_a_sound_folder_is_writable()
    {
        string file = Path.Combine(_dir, "fichier");
        File.WriteAllText(file, "x");
        // FileInTheWay returns the file that blocks a path, be it the path itself or a parent
        // further up, and null when folders could be created all the way.
        Assert.Equal(file, AppServices.FileInTheWay(file));
        Assert.Equal(file, AppServices.FileInTheWay(Path.Combine(file, "sous", "dossier")));
        Assert.Null(AppServices.FileInTheWay(Path.Combine(_dir, "nouveau", "dossier")));

        var app = new Runtime(new AppOptions { DataPath = Path.Combine(_dir, "nouveau") }).App;
        Assert.True(app.DataFolderWritable);
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.PersistentDataPath)); // the probe leaves nothing
    }
}
