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
        Skip.IfNot(window.Available, window.SkipReason);
        Assert.True(window.WindowLog.Contains("raylib: Initializing raylib", LogLevel.Info));
    }

    [SkippableTheory]
    [InlineData(TraceLogLevel.Info, LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, LogLevel.Error)]
    public void Raylib_lines_reach_the_runtime_log_at_their_level_with_formatting_applied(TraceLogLevel raylibLevel, LogLevel expected)
    {
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("x"));
        var parts = new IBackendPart[] { new TracePart(raylibLevel) };

        window.RunFrames(host.Runtime, 1, settings: new HostSessionSettings { Parts = parts });

        Assert.Contains(host.Log, e => e.Level == expected && e.Message == "raylib: trace 100% é");
    }

    [SkippableFact]
    public void Debug_lines_are_dropped()
    {
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("x"));

        window.RunFrames(host.Runtime, 1, settings: new HostSessionSettings { Parts = [new TracePart(TraceLogLevel.Debug)] });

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
