using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sends raylib's own trace lines to one of our loggers. Installed before the window opens so that the
/// start-up lines are kept; the callback comes from native code, hence the static target.
/// </summary>
public static unsafe class RaylibLog
{
    private static Logger _target = Logger.Null;
    private static bool _installed;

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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var lvl = (TraceLogLevel)level;
            if (lvl < TraceLogLevel.Info) return;
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)) ?? "";
            Target.Write(ToLevel(lvl), "raylib: " + message.TrimEnd());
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
        _ => LogLevel.Info,
    };
}
