using Raylib_cs;

namespace Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Estran";
    /// <summary>Borderless window covering the monitor (no video mode switch).</summary>
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
}

/// <summary>
/// Opens and closes raylib's single window and the audio device. The thread that opens it is the only one
/// allowed to make raylib calls until it is closed.
/// </summary>
public static class DesktopWindow
{
    public static bool IsOpen { get; private set; }
    public static bool AudioReady { get; private set; }

    /// <summary>False with a reason when no window can be had (on Linux: no X display to talk to).</summary>
    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "Pas d’affichage (DISPLAY n’est pas défini) : lancer sous un serveur X, par exemple xvfb-run -a.";
            return false;
        }
        return true;
    }

    /// <summary>Opens the window, then the audio device (which may be missing: <see cref="AudioReady"/> tells).</summary>
    public static void Open(WindowOptions options, Logger log)
    {
        if (IsOpen) throw new InvalidOperationException("The window is already open.");
        RaylibLog.Target = log;
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Escape is a game key (pause menu), not a way out.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        IsOpen = true;

        // A missing device is reported once, in our words: raylib's own warnings about it become debug lines.
        RaylibLog.Hold();
        Raylib_cs.Raylib.InitAudioDevice();
        AudioReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        RaylibLog.ReleaseHeld(asDebug: !AudioReady);
        if (!AudioReady) log.Warning("Pas de périphérique audio : le jeu continue sans son.");
    }

    public static void Close()
    {
        if (!IsOpen) return;
        if (AudioReady) Raylib_cs.Raylib.CloseAudioDevice();
        AudioReady = false;
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        RaylibLog.Target = Logger.Null;
    }
}
