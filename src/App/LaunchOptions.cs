using System.Globalization;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>The game's command line.</summary>
public sealed class LaunchOptions
{
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    public const string Usage = """
        Usage: Estran [options]
          --windowed            open in a window (default)
          --fullscreen          borderless window covering the screen
          --size WxH            window size in pixels (default 1280x720)
          --data-dir DIR        folder for saves, preferences and the log
          --device KIND         desktop (default), phone or headset
          --frames N            quit after N frames
          --screenshot FILE     with --frames: save the last frame as a PNG
          --help                show this help
        """;

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? DataDir { get; private set; }
    public DeviceKind Device { get; private set; } = DeviceKind.Desktop;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; null with an error message when they are not valid.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new LaunchOptions();
        bool windowed = false;
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            bool takesValue = arg is "--size" or "--data-dir" or "--device" or "--frames" or "--screenshot";
            if (!takesValue && inline != null) { error = $"{arg} takes no value"; return null; }

            switch (arg)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--windowed":
                    windowed = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--size":
                {
                    string? v = Value();
                    if (v == null || !TryParseSize(v, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT, each {MinSide} to {MaxSide} (got '{v}')";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--data-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = v;
                    break;
                }
                case "--device":
                {
                    string? v = Value();
                    switch (v?.ToLowerInvariant())
                    {
                        case "desktop": o.Device = DeviceKind.Desktop; break;
                        case "phone": o.Device = DeviceKind.Phone; break;
                        case "headset": o.Device = DeviceKind.Headset; break;
                        default: error = $"--device needs desktop, phone or headset (got '{v}')"; return null;
                    }
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1 (got '{v}')";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a .png file name (got '{v}')";
                        return null;
                    }
                    o.Screenshot = v;
                    break;
                }
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }

        if (windowed && o.Fullscreen) { error = "--windowed and --fullscreen exclude each other"; return null; }
        if (o.Screenshot != null && o.Frames == null) { error = "--screenshot needs --frames"; return null; }
        return o;
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
               && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
    }

    public AppOptions ToAppOptions() => new()
    {
        DataPath = DataDir,
        Device = Device,
        ScreenWidth = Width,
        ScreenHeight = Height,
        LogToConsole = true,
        LogToFile = true,
    };

    public DesktopHostOptions ToHostOptions() => new()
    {
        Window = new WindowOptions { Width = Width, Height = Height, Fullscreen = Fullscreen },
        Frames = Frames,
        ScreenshotPath = Screenshot,
    };
}
