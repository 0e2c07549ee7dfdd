using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>How a <see cref="HostSession"/> runs.</summary>
public sealed class HostSessionSettings
{
    /// <summary>Parts to use; null finds every part of this assembly.</summary>
    public IReadOnlyList<IBackendPart>? Parts { get; init; }

    /// <summary>Draw the scene's name in small type at the top left; null: only when no part draws the interface.</summary>
    public bool? DebugText { get; init; }

    /// <summary>Pixel size the interface font is rasterised at.</summary>
    public int UiFontSize { get; init; } = 32;

    /// <summary>Font files to try instead of the usual system locations (tests).</summary>
    public IReadOnlyList<string>? FontCandidates { get; init; }
}

/// <summary>
/// One runtime driven on an open window: owns the backend parts and the interface font, and runs whole
/// frames (devices, tick, drawing). Everything here must run on the thread that created the window.
/// </summary>
public sealed class HostSession : IDisposable
{
    private static readonly RColor NoCameraColour = new(20, 22, 28, 255);

    private readonly Runtime _runtime;
    private readonly List<IBackendPart> _parts;
    private readonly bool[] _failed;
    private readonly bool _ownsFont;
    private Scene? _cameraScene;
    private Camera? _mainCamera;
    private bool _disposed;

    public HostSession(Runtime runtime, bool audioReady, HostSessionSettings? settings = null)
    {
        settings ??= new HostSessionSettings();
        _runtime = runtime;
        _parts = settings.Parts != null ? BackendParts.Sort(settings.Parts) : BackendParts.CreateAll();
        _failed = new bool[_parts.Count];
        Context = new BackendContext(runtime, _parts)
        {
            AudioReady = audioReady,
            UiFontSize = settings.UiFontSize,
        };
        Context.UiFont = UiFontLoader.Load(settings.UiFontSize, runtime.Log, out _ownsFont, settings.FontCandidates);
        DebugText = settings.DebugText ?? !BackendParts.HasInterfacePart(_parts);
        ReportWindow();
        for (int i = 0; i < _parts.Count; i++) Call(i, static (p, c) => p.Start(c), "Start");
    }

    public BackendContext Context { get; }

    public Runtime Runtime => _runtime;

    /// <summary>Whether the small debug line is drawn.</summary>
    public bool DebugText { get; set; }

    /// <summary>
    /// Runs one frame: window state, parts' device polling, the runtime's tick, drawing, parts' output.
    /// <paramref name="beforePresent"/> runs after everything is drawn and before the buffers swap (capture the
    /// screen there).
    /// </summary>
    public void Frame(float dt, Action? beforePresent = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool timed = _runtime.Log.DebugEnabled;
        long t0 = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0, t1 = 0, tp = 0;
        int gc0 = timed ? GC.CollectionCount(0) : 0, gc1 = timed ? GC.CollectionCount(1) : 0, gc2 = timed ? GC.CollectionCount(2) : 0;
        ReportWindow();
        for (int i = 0; i < _parts.Count; i++) Call(i, static (p, c) => p.BeforeFrame(c), "BeforeFrame");

        _runtime.Tick(dt);
        if (timed) t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            Raylib_cs.Raylib.ClearBackground(ClearColour());
            for (int i = 0; i < _parts.Count; i++) Call(i, static (p, c) => p.Draw(c), "Draw");
            if (DebugText) DrawDebugLine();
            beforePresent?.Invoke();
        }
        finally
        {
            if (timed) tp = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
        }

        for (int i = 0; i < _parts.Count; i++) Call(i, static (p, c) => p.AfterFrame(c), "AfterFrame");
        if (timed) LogFrameTime(t0, t1, tp, gc0, gc1, gc2);
    }

    private long _timedFrames;

    // One debug line per frame, so a user can see where time goes: the whole frame, its tick, its drawing (and
    // within it the buffer swap, where a software renderer does its pixel work), and the collections (young,
    // middle, full) the frame caused.
    private void LogFrameTime(long t0, long t1, long tp, int gc0, int gc1, int gc2)
    {
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        double tick = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        double draw = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        double present = System.Diagnostics.Stopwatch.GetElapsedTime(tp, t2).TotalMilliseconds;
        _runtime.Log.Debug(FormattableString.Invariant(
            $"frame {++_timedFrames}: {tick + draw:F2} ms (tick {tick:F2} ms, drawing {draw:F2} ms, of it presenting {present:F2} ms), collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}"));
    }

    /// <summary>Runs one frame and returns its pixels.</summary>
    public Screenshot FrameAndCapture(float dt)
    {
        Screenshot? shot = null;
        Frame(dt, () => shot = Screenshot.ReadScreen());
        return shot!;
    }

    private void ReportWindow()
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Context.Width = w;
        Context.Height = h;
        if (w != _runtime.App.ScreenWidth || h != _runtime.App.ScreenHeight) _runtime.App.SetScreenSize(w, h);
        _runtime.App.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
    }

    private RColor ClearColour()
    {
        var scene = _runtime.ActiveScene;
        var cam = _mainCamera;
        if (scene != _cameraScene || cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled)
        {
            _cameraScene = scene;
            _mainCamera = cam = Camera.Main(scene);
        }
        if (cam == null) return NoCameraColour;
        var c = cam.backgroundColor.ToRgba32();
        return new RColor(c.R, c.G, c.B, (byte)255);
    }

    private void DrawDebugLine()
    {
        string text = _runtime.ActiveScene?.Name ?? "—";
        var font = Context.UiFont;
        const float size = 18f;
        Raylib_cs.Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(9, 7), size, 1f, new RColor(0, 0, 0, 160));
        Raylib_cs.Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(8, 6), size, 1f, RColor.RayWhite);
    }

    private void Call(int i, Action<IBackendPart, BackendContext> call, string what)
    {
        if (_failed[i]) return;
        try { call(_parts[i], Context); }
        catch (Exception e)
        {
            // A broken part is switched off rather than failing every frame.
            _failed[i] = true;
            _runtime.Log.Error($"{_parts[i].GetType().Name}.{what} : {e}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _parts.Count - 1; i >= 0; i--)
        {
            try { _parts[i].Dispose(); }
            catch (Exception e) { _runtime.Log.Error($"{_parts[i].GetType().Name}.Dispose : {e}"); }
        }
        if (_ownsFont) Raylib_cs.Raylib.UnloadFont(Context.UiFont);
    }
}
