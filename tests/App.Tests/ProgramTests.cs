/*
 * Runs Program.Launch with a callback in the game's place and checks the exit code, the error
 * console and log.txt. The Launch helper swaps the process-wide console for the length of one
 * call, hence the collection that runs without parallel neighbours. Code 2 stands for a data
 * folder blocked by a file and 1 for an exception; otherwise the callback's own result comes back.
 */
using global::App;

namespace App.Tests;

/// <summary>These tests swap the process's console: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

[Collection(ConsoleCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case reads a log.txt left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Errors) Launch(string[] args, Func<Engine.Runtime, int> play)
    {
        var errors = new StringWriter();
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(errors);
        try
        {
            // The tuple is evaluated left to right, so the errors are read only once the launch
            // has returned. The arguments must be ones Parse accepts, or null is passed on.
            return (Program.Launch(LaunchOptions.Parse(args, out _)!, play), errors.ToString());
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("sous/dossier")]
    public void A_data_folder_where_a_file_stands_stops_with_code_2_before_anything_runs(string below)
    {
        string file = Path.Combine(_dir, "fichier");
        File.WriteAllText(file, "x");
        bool ran = false;

        // With an empty second part Path.Combine gives the file's own path; with sous/dossier the
        // file is a parent of the requested folder. The error must name the file in both cases.
        var (code, errors) = Launch(["--data-dir", Path.Combine(file, below)], _ => { ran = true; return 0; });

        Assert.Equal(2, code);
        Assert.False(ran);
        Assert.Contains(file, errors);
        Assert.Contains("est un fichier", errors);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void An_exception_while_running_ends_with_code_1_and_the_message_on_the_console_and_in_the_log()
    {
        var (code, errors) = Launch(["--data-dir", _dir], _ => throw new InvalidOperationException("panne au démarrage"));

        Assert.Equal(1, code);
        Assert.Contains("Arrêt sur une exception : System.InvalidOperationException: panne au démarrage", errors);
        Assert.Contains(" ERROR Arrêt sur une exception : System.InvalidOperationException: panne au démarrage", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }

    [Fact]
    public void An_exception_while_building_the_runtime_ends_with_code_1_and_the_message_on_the_console()
    {
        // No file or folder can have a NUL in its name: resolving the folder throws.
        var (code, errors) = Launch(["--data-dir", "dos\0sier"], _ => 0);

        // The callback would return 0, so code 1 shows that the failure itself set the result.
        Assert.Equal(1, code);
        Assert.StartsWith("Estran : Arrêt sur une exception : ", errors);
    }

    [Fact]
    public void A_normal_run_returns_what_the_game_returns_with_a_log_free_of_errors()
    {
        var (code, errors) = Launch(["--data-dir", _dir, "--log-debug"], rt =>
        {
            rt.Log.Debug("ligne de débogage");
            return 0;
        });

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Contains(" INFO Estran ", log);
        Assert.Contains(" DEBUG ligne de débogage", log);
        Assert.DoesNotContain(" ERROR ", log);
    }
}
