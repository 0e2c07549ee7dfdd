using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Game;
using Scenes;

namespace Bench.Game;

/// <summary>
/// Start-up in the window, a one-shot measurement (so a plain command, not a BenchmarkDotNet job):
/// <c>dotnet run -c Release --project bench/Bench -- startup</c> under Xvfb. Each round runs the real title and
/// its frame loop, clicks the first slot in code (<see cref="Starter.StartGame"/>) and counts the frames and
/// seconds until the first clear estate frame (the manager's loader inactive: its backdrop fully faded), and the
/// longest title frame after the click (the frames that build the scene in stages). Rounds:
/// 1x, 10x (the game-scene benchmark's heavy estate), then 1x again, all in one process and one window; each
/// round then measures the steady uncapped frame at the spawn, turned to four headings. <c>startup 10</c> runs one
/// round of a given factor.
/// </summary>
public static class StartupBench
{
    /// <summary>What the scenes wait on purpose: the hold before activation, the wait of step 17, the backdrop's fade.</summary>
    public const double FixedWaitsSeconds = 0.5 + 1.0 + 2.0;

    private const double TitleSeconds = 4;
    private const double GiveUpSeconds = 120;

    public static int Run(int[]? factors = null)
    {
        var window = new WindowOptions { Width = 1280, Height = 720, Resizable = false };
        using (var probe = new Runtime(new AppOptions { DataPath = NewDataDir() }))
            DesktopWindow.Open(window, probe.Log);
        try
        {
            var rounds = new List<(int Factor, int Frames, double Seconds)>();
            foreach (int factor in factors is { Length: > 0 } ? factors : [1, 10, 1])
            {
                var (frames, seconds, longestTitle, trees) = Round(factor);
                rounds.Add((factor, frames, seconds));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"startup {factor,2}x: {frames} frames, {seconds:F2} s from the click to the first clear frame, {seconds - FixedWaitsSeconds:F2} s beyond the {FixedWaitsSeconds:F1} s of waits; longest title frame after the click {longestTitle:F1} ms; {trees} trees"));
            }
            if (rounds is [(1, _, var one), (10, _, var ten), ..])
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"beyond the waits, 10x / 1x (first round): {(ten - FixedWaitsSeconds) / (one - FixedWaitsSeconds):F2}"));
            return 0;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static (int Frames, double Seconds, double LongestTitleMs, int Trees) Round(int factor)
    {
        using var runtime = new Runtime(new AppOptions { DataPath = NewDataDir() });
        SceneList.RegisterAll(runtime);
        // The heavier estate in place of the game scene, built in stages as the game builds its own.
        // (10x as the game-scene benchmark has it: trees ×100, i.e. 6,505, sculptures and drawings ×10.)
        int trees = factor == 1 ? 1 : 100;
        runtime.Scenes.RegisterStaged(SceneList.Game, "Jeu", s => Scenes.GameWorld.GameSceneBuilder.Stages(s, trees, factor));
        runtime.Scenes.Load(SceneList.Title);
        using var session = new HostSession(runtime, DesktopWindow.AudioReady);
        Raylib_cs.Raylib.SetTargetFPS(0);

        float dt = 1f / 60f;
        void Frame()
        {
            session.Frame(dt);
            dt = Raylib_cs.Raylib.GetFrameTime();
            if (!(dt > 0f)) dt = 1f / 60f;
        }

        // The title runs a while first, as a player reads it (its worker makes the estate's content meanwhile).
        var reading = Stopwatch.StartNew();
        while (reading.Elapsed.TotalSeconds < TitleSeconds) Frame();
        var starter = runtime.Scenes.Active?.FindFirst<Starter>() ?? throw new InvalidOperationException("no title starter");
        var clock = Stopwatch.StartNew();
        starter.StartGame(0);
        int frames = 0;
        double longestTitle = 0;
        // Where the time goes: the title's frames (building in stages, the hold), the start-up steps, the fade.
        var phases = new (string Name, int Frames, double Ms, double Longest)[] { ("title", 0, 0, 0), ("start-up steps", 0, 0, 0), ("fade", 0, 0, 0) };
        GameManager? gm = null;
        while (clock.Elapsed.TotalSeconds < GiveUpSeconds)
        {
            long start = Stopwatch.GetTimestamp();
            int phase = gm == null ? 0 : gm.isInit ? 1 : 2;
            Frame();
            frames++;
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            phases[phase].Frames++;
            phases[phase].Ms += ms;
            phases[phase].Longest = Math.Max(phases[phase].Longest, ms);
            if (phase == 0) longestTitle = Math.Max(longestTitle, ms);
            gm ??= runtime.Scenes.Active?.Name == "Jeu" ? runtime.Scenes.Active.FindFirst<GameManager>() : null;
            if (gm is { isInit: false, loader: { IsActiveSelf: false } })
            {
                Console.WriteLine(string.Join("; ", phases.Select(p => string.Create(CultureInfo.InvariantCulture,
                    $"{p.Name} {p.Frames} frames {p.Ms / 1000:F2} s ({(p.Frames == 0 ? 0 : p.Ms / p.Frames):F1} ms each, longest {p.Longest:F1} ms)"))));
                double seconds = clock.Elapsed.TotalSeconds;
                SteadyFrames(gm, Frame, factor);
                return (frames, seconds, longestTitle, gm.terrain?.terrainData?.TreeInstanceCount ?? 0);
            }
        }
        throw new TimeoutException($"no clear estate frame after {GiveUpSeconds} s at {factor}x");
    }

    /// <summary>Headings the steady frame is measured in, from the spawn (the body turned, the camera level).</summary>
    public static readonly float[] Headings = [0f, 90f, 180f, 270f];
    private const int SettleFrames = 30, MeasuredFrames = 60;

    // The uncapped frame once the estate is clear: at the spawn, turned to each heading, the median of each.
    private static void SteadyFrames(GameManager gm, Action frame, int factor)
    {
        var body = gm.fpsController?.Transform ?? throw new InvalidOperationException("no player body");
        var start = body.Rotation;
        var medians = new List<double>();
        var times = new List<double>();
        foreach (float heading in Headings)
        {
            body.Rotation = start * Rotations.Yaw(heading);
            for (int i = 0; i < SettleFrames; i++) frame();
            times.Clear();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            medians.Add(Rendering.FrameRatioBench.Spread(times).Median);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady {factor,2}x: frame {medians.Average():F2} ms (mean of the medians at {string.Join(", ", Headings)}°: {string.Join(" / ", medians.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))} ms)"));
    }

    private static string NewDataDir() => Directory.CreateTempSubdirectory("estran-startup-").FullName;
}
