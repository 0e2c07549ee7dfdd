using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Backend.Tests;

/// <summary>
/// Every test that needs the window joins this collection: <c>[Collection(WindowCollection.Name)]</c>, takes a
/// <see cref="WindowFixture"/> in its constructor, and is a <c>[SkippableFact]</c> / <c>[SkippableTheory]</c>
/// so that it reports as skipped where no display can be had.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>
/// One raylib window (<see cref="Width"/> × <see cref="Height"/>) for the whole test run, owned by one
/// dedicated thread: raylib's GL context only works on the thread that created it, so every raylib call of a
/// test must go through this fixture.
/// <list type="bullet">
/// <item><see cref="Run(Action)"/> / <see cref="Run{T}(Func{T})"/>: run any code on the window's thread.</item>
/// <item><see cref="RunFrames"/>: drive a runtime for N whole frames with the real desktop host (every
/// backend part, the interface font, the frame loop) and get the last frame's pixels.</item>
/// <item><see cref="Capture"/>: draw with raylib directly inside one frame and get its pixels.</item>
/// <item><see cref="RunHost"/>: the desktop host's whole frame loop, as the game runs it.</item>
/// </list>
/// <see cref="Screenshot"/> pixels are RGBA with the top row first; <c>shot.SavePng(path)</c> helps when a test
/// fails. With no DISPLAY set, the fixture starts its own Xvfb when the binary is installed.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private static readonly TimeSpan BodyTimeout = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread? _thread;
    private readonly Logger _windowLog = new() { DebugEnabled = true };
    private Process? _xvfb;

    public WindowFixture()
    {
        _windowLog.AddSink(WindowLog);
        if (!FindDisplay(out string reason))
        {
            SkipReason = reason;
            return;
        }

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _thread = new Thread(() => WindowThread(ready)) { IsBackground = true, Name = "raylib window" };
        _thread.Start();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the window did not open within 30 s");
            Available = true;
        }
        catch (Exception e)
        {
            SkipReason = "No window: " + (e is AggregateException a ? a.InnerException?.Message : e.Message);
        }
    }

    /// <summary>True when the window is open; otherwise every call skips the test with <see cref="SkipReason"/>.</summary>
    public bool Available { get; }

    public string SkipReason { get; } = "";

    /// <summary>True when an audio device opened (usually false on a test machine).</summary>
    public bool AudioReady { get; private set; }

    /// <summary>raylib's lines while no runtime is being driven (window start-up, direct draws).</summary>
    public MemoryLogSink WindowLog { get; } = new();

    /// <summary>Runs code on the window's thread and waits for it; its exception comes back to the test.</summary>
    public void Run(Action body) => Run<object?>(() => { body(); return null; });

    public T Run<T>(Func<T> body)
    {
        Skip.IfNot(Available, SkipReason);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        try
        {
            if (!done.Task.Wait(BodyTimeout)) throw new TimeoutException("the window thread did not finish the test body in time");
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return done.Task.Result;
    }

    /// <summary>
    /// Drives the runtime for <paramref name="frames"/> frames of <paramref name="dt"/> seconds through a fresh
    /// desktop host session (its parts are created, started and disposed here) and returns the last frame.
    /// raylib's log lines go to the runtime's log meanwhile.
    /// </summary>
    public Screenshot RunFrames(Runtime runtime, int frames = 1, float dt = 1f / 60f, HostSessionSettings? settings = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        return Run(() =>
        {
            RaylibLog.Target = runtime.Log;
            try
            {
                using var session = new HostSession(runtime, AudioReady, settings);
                for (int i = 1; i < frames; i++) session.Frame(dt);
                return session.FrameAndCapture(dt);
            }
            finally
            {
                RaylibLog.Target = _windowLog;
            }
        });
    }

    /// <summary>
    /// Runs the desktop host's own frame loop (pacing, frame count, quit request, screenshot file) in this
    /// window and returns its exit code; the pacing is lifted again afterwards.
    /// </summary>
    public int RunHost(Runtime runtime, DesktopHostOptions options) => Run(() =>
    {
        RaylibLog.Target = runtime.Log;
        try
        {
            return new DesktopHost(options).RunInOpenWindow(runtime, AudioReady);
        }
        finally
        {
            RaylibLog.Target = _windowLog;
            Raylib_cs.Raylib.SetTargetFPS(0);
        }
    });

    /// <summary>Clears the window to <paramref name="clear"/> (black by default), runs <paramref name="draw"/> inside one frame and returns its pixels.</summary>
    public Screenshot Capture(Action draw, Raylib_cs.Color? clear = null) => Run(() =>
    {
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            Raylib_cs.Raylib.ClearBackground(clear ?? Raylib_cs.Color.Black);
            draw();
            return Screenshot.ReadScreen();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
        }
    });

    private void WindowThread(TaskCompletionSource ready)
    {
        try
        {
            DesktopWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = "Estran tests", Resizable = false }, _windowLog);
            AudioReady = DesktopWindow.AudioReady;
            Raylib_cs.Raylib.SetTargetFPS(0);
        }
        catch (Exception e)
        {
            ready.SetException(e);
            return;
        }
        ready.SetResult();
        try
        {
            foreach (var work in _queue.GetConsumingEnumerable()) work();
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private bool FindDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return StartXvfb(out reason);
        if (!CanConnect())
        {
            reason = $"Cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Starts a private Xvfb; it picks a free display number and prints it once it accepts clients. It ends by
    /// itself when its last client goes (so nothing may connect before the window does, and a crashed test
    /// run leaves no server behind).
    /// </summary>
    private bool StartXvfb(out string reason)
    {
        reason = "";
        string? binary = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (binary == null)
        {
            reason = "No DISPLAY and no Xvfb installed (apt-get install xvfb).";
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(binary)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-terminate" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int display))
            {
                reason = "Xvfb did not report a display within 15 s.";
                StopXvfb();
                return false;
            }
            string name = ":" + display;
            Environment.SetEnvironmentVariable("DISPLAY", name);
            // GLFW reads the C environment, which the line above does not change.
            setenv("DISPLAY", name, 1);
            return true;
        }
        catch (Exception e)
        {
            reason = "Xvfb did not start: " + e.Message;
            StopXvfb();
            return false;
        }
    }

    private static bool CanConnect()
    {
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private void StopXvfb()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
        StopXvfb();
        _queue.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
