namespace Engine;

/// <summary>
/// Runs a runtime without a window, GPU or sound device: builds scenes from code, steps frames with chosen
/// frame times, captures the log and keeps saves in a temporary folder that goes away with the host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(DeviceKind device = DeviceKind.Desktop, string? dataDir = null, int randomSeed = 1234)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("estran-test-").FullName;
        LogCapture = new MemoryLogSink();
        Runtime = new Runtime(new AppOptions { DataPath = DataDir, Device = device, Version = "test", RandomSeed = randomSeed }, LogCapture);
    }

    public Runtime Runtime { get; }
    public MemoryLogSink LogCapture { get; }
    public string DataDir { get; }

    public Scene? Scene => Runtime.ActiveScene;

    /// <summary>Called at the start of every stepped frame, before the runtime ticks (scripted input goes here).</summary>
    public event Action<Runtime>? BeforeFrame;

    /// <summary>Registers a scene built by code under a build index.</summary>
    public HeadlessHost Register(int buildIndex, Action<Scene> build, string? name = null)
    {
        Runtime.Scenes.Register(buildIndex, name ?? $"scene{buildIndex}", build);
        return this;
    }

    /// <summary>Registers a scene as index 0 and loads it; its starts run in the first stepped frame.</summary>
    public Scene Load(Action<Scene> build, string name = "test")
    {
        Runtime.Scenes.Register(0, name, build);
        return Runtime.Scenes.Load(0);
    }

    public Scene Load(int buildIndex) => Runtime.Scenes.Load(buildIndex);

    /// <summary>Runs one frame.</summary>
    public void Step(float dt = 1f / 60f)
    {
        BeforeFrame?.Invoke(Runtime);
        Runtime.Tick(dt);
    }

    /// <summary>Runs several frames of the same length.</summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until a condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public IReadOnlyList<LogEntry> Log => LogCapture.Entries;

    public IEnumerable<string> Errors => LogCapture.Messages(LogLevel.Error);

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
