using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sends raylib's own trace lines to one of our loggers. Installed before the window opens so that the
/// start-up lines are kept; the callback comes from native code, hence the static target. raylib's information
/// lines (every texture, shader and buffer it makes) are debug lines: formatted and kept only while the target
/// keeps debug lines. Its warnings and errors keep their level.
/// </summary>
public static unsafe class RaylibLog
{
    private static Logger _target = Logger.Null;
    private static bool _installed;
    private static List<(LogLevel Level, string Message)>? _held;

    /// <summary>Where raylib's lines go from now on.</summary>
    public static Logger Target
    {
        get => Volatile.Read(ref _target);
        set => Volatile.Write(ref _target, value ?? Logger.Null);
    }

    /// <summary>Hooks raylib's trace log (idempotent). Call before the window is created.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Holds raylib's lines back from now on, until <see cref="ReleaseHeld"/> (on the window thread).</summary>
    internal static void Hold() => _held = new();

    /// <summary>
    /// Sends the held lines on; with <paramref name="asDebug"/> their warnings become debug lines (the caller
    /// reports the outcome in a line of its own).
    /// </summary>
    internal static void ReleaseHeld(bool asDebug)
    {
        var held = _held;
        _held = null;
        if (held == null) return;
        foreach (var (level, message) in held)
            Target.Write(asDebug && level == LogLevel.Warning ? LogLevel.Debug : level, message);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var lvl = (TraceLogLevel)level;
            if (lvl < TraceLogLevel.Info) return;
            var target = Target;
            var ours = ToLevel(lvl);
            if (ours == LogLevel.Debug && !target.DebugEnabled && _held == null) return;
            string message = "raylib: " + (Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)) ?? "").TrimEnd();
            if (_held != null) _held.Add((ours, message));
            else target.Write(ours, message);
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    internal static LogLevel ToLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };
}
