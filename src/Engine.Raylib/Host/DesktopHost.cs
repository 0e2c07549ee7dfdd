namespace Engine.Raylib;

/// <summary>What the desktop host does besides opening the window.</summary>
public sealed class DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>Stop after this many frames (null: run until the player quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    public HostSessionSettings Session { get; init; } = new();
}

/// <summary>
/// Runs the game in a desktop window on the calling thread until the window is closed, the game asks to
/// quit, or the requested number of frames has run.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Pace used while the game leaves the target frame rate unset.</summary>
    public const int DefaultFrameRate = 60;

    private readonly DesktopHostOptions _options;

    public DesktopHost(DesktopHostOptions? options = null) => _options = options ?? new DesktopHostOptions();

    /// <summary>Opens the window, runs the game, closes the window. Returns the process exit code: 0, or 1 when
    /// the window could not open or a requested screenshot was not written.</summary>
    public int Run(Runtime runtime)
    {
        if (!DesktopWindow.CanOpen(out string reason))
        {
            runtime.Log.Error(reason);
            return 1;
        }
        DesktopWindow.Open(_options.Window, runtime.Log);
        try
        {
            return RunInOpenWindow(runtime, DesktopWindow.AudioReady);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>The frame loop, in the window already open on this thread (the window options are not used).</summary>
    public int RunInOpenWindow(Runtime runtime, bool audioReady)
    {
        var log = runtime.Log;
        int exitCode = 0;
        bool captured = false;
        using (var session = new HostSession(runtime, audioReady, _options.Session))
        {
            int applied = int.MinValue;
            float dt = 1f / DefaultFrameRate;
            for (int frame = 1; ; frame++)
            {
                int target = runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : DefaultFrameRate;
                if (target != applied) { Raylib_cs.Raylib.SetTargetFPS(target); applied = target; }
                if (Raylib_cs.Raylib.WindowShouldClose()) break;

                bool last = _options.Frames is int n && frame >= n;
                Action? capture = null;
                if (last && _options.ScreenshotPath is string path)
                {
                    capture = () =>
                    {
                        captured = true;
                        if (Screenshot.ExportScreen(path)) log.Info("Capture d’écran : " + Path.GetFullPath(path));
                        else { log.Error("Capture d’écran non écrite : " + path); exitCode = 1; }
                    };
                }
                session.Frame(dt, capture);
                if (last || runtime.App.QuitRequested) break;

                dt = Raylib_cs.Raylib.GetFrameTime();
                if (!(dt > 0f)) dt = 1f / target;
            }
        }
        if (_options.ScreenshotPath != null && !captured)
        {
            log.Error("Capture d’écran non faite : le jeu s’est arrêté avant la dernière image.");
            exitCode = 1;
        }
        return exitCode;
    }
}
