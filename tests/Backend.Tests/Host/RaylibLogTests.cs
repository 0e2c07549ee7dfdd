/*
 * Checks that the lines raylib itself logs arrive in the engine's log, with the prefix "raylib: ",
 * a matching level and their formatting applied. TracePart sends one line from inside a running
 * session, and the tests then search host.Log for it. The first test looks instead at the window
 * fixture's own log, which holds what raylib said while the window was being opened.
 */
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Backend.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class RaylibLogTests(WindowFixture window)
{
    [SkippableFact]
    public void Raylib_lines_from_before_the_window_opened_are_kept()
    {
        // This test draws nothing and only reads the log, so it checks for itself that a window
        // could be opened; otherwise the expected line would be missing.
        Skip.IfNot(window.Available, window.SkipReason);
        Assert.True(window.WindowLog.Contains("raylib: Initializing raylib", LogLevel.Debug));
    }

    /// <summary>
    /// Raylib's Info goes down to Debug in the engine's log, so that row needs the debug log
    /// switched on. Warning and Error keep their level and must arrive with it off.
    /// </summary>
    [SkippableTheory]
    [InlineData(TraceLogLevel.Info, true, LogLevel.Debug)]
    [InlineData(TraceLogLevel.Warning, false, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, false, LogLevel.Error)]
    public void Raylib_lines_reach_the_runtime_log_at_their_level_with_formatting_applied(TraceLogLevel raylibLevel, bool debug, LogLevel expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.DebugEnabled = debug;
        host.Load(s => s.CreateObject("x"));
        var parts = new IBackendPart[] { new TracePart(raylibLevel) };

        window.RunFrames(host.Runtime, 1, settings: new HostSessionSettings { Parts = parts });

        Assert.Contains(host.Log, e => e.Level == expected && e.Message == "raylib: trace 100% é");
    }

    /// <summary>
    /// The two rows are dropped for different reasons: a raylib Debug line even though the debug
    /// log is on, an Info line because it is off.
    /// </summary>
    [SkippableTheory]
    [InlineData(TraceLogLevel.Debug, true)]
    [InlineData(TraceLogLevel.Info, false)]
    public void Raylib_debug_lines_and_without_the_debug_log_its_information_lines_are_dropped(TraceLogLevel raylibLevel, bool debug)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.DebugEnabled = debug;
        host.Load(s => s.CreateObject("x"));

        window.RunFrames(host.Runtime, 1, settings: new HostSessionSettings { Parts = [new TracePart(raylibLevel)] });

        // "trace 100%" is also the start of the unformatted text "trace 100%% é", so the line
        // would be found whether or not its formatting had been applied.
        Assert.DoesNotContain(host.Log, e => e.Message.Contains("trace 100%", StringComparison.Ordinal));
    }

    private sealed class TracePart(TraceLogLevel level) : IBackendPart
    {
        public int Order => 0;
        public void Start(BackendContext context) { }
        // "%%" must come out as one "%": the line went through printf-style formatting.
        public void BeforeFrame(BackendContext context) => Raylib_cs.Raylib.TraceLog(level, "trace 100%% é");
        public void Draw(BackendContext context) { }
        public void AfterFrame(BackendContext context) { }
        public void Dispose() { }
    }
}
