/*
 * Turns the command line into a checked set of options, then into the settings objects that the
 * runtime and the desktop host take. Parse fills one instance in a single pass and checks
 * combinations of options only once the loop is over. Any error yields null and a French message,
 * which Program.Main prints with the usage text before exiting with code 2. The setters are
 * private, so a returned instance can no longer be changed from outside.
 */
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>The game's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Both bounds are inclusive and apply to width and height alike. The --size error message
    /// quotes them too.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    public const string Usage = """
        Utilisation : Estran [options]
          --windowed            dans une fenêtre (par défaut)
          --fullscreen          fenêtre sans bord couvrant l’écran
          --size LxH            taille de la fenêtre en pixels (1280x720 par défaut)
          --data-dir DOSSIER    dossier des sauvegardes, des préférences et du journal
          --device TYPE         desktop (par défaut), phone ou headset
          --frames N            quitter après N images
          --screenshot FICHIER  avec --frames : enregistrer la dernière image en PNG
          --log-debug           écrire aussi les lignes de débogage (celles de raylib) dans le journal
          --help                afficher cette aide
        """;

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? DataDir { get; private set; }
    public DeviceKind Device { get; private set; } = DeviceKind.Desktop;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public bool LogDebug { get; private set; }

    /// <summary>Reads the arguments; null with an error message when they are not valid.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new LaunchOptions();
        // Kept only to detect a clash with --fullscreen, since a window is already the default.
        bool windowed = false;
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--size=800x600" at the first equals sign, so "--data-dir=a=b" keeps "a=b" as
            // its value. Requiring eq > 2 leaves at least one character for the name after the
            // dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Returns the inline value, or else consumes the next argument by advancing the loop's
            // own index, so call it at most once per option. A following argument that starts with
            // "--" counts as the next option and gives null; a value of that form has to be
            // written with the equals sign. "--data-dir=" gives an empty string, not null.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Keep this list in step with the cases that call Value(): an option missing here
            // would have its equals form refused by the next line.
            bool takesValue = arg is "--size" or "--data-dir" or "--device" or "--frames" or "--screenshot";
            if (!takesValue && inline != null) { error = $"{arg} ne prend pas de valeur"; return null; }

            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a later invalid argument still makes the
                    // whole call fail instead of showing the help.
                    o.Help = true;
                    break;
                case "--windowed":
                    windowed = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--log-debug":
                    o.LogDebug = true;
                    break;
                case "--size":
                {
                    string? v = Value();
                    if (v == null || !TryParseSize(v, out int w, out int h))
                    {
                        error = $"--size attend LARGEURxHAUTEUR, chacune de {MinSide} à {MaxSide} (reçu « {v} »)";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--data-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir attend un dossier"; return null; }
                    o.DataDir = v;
                    break;
                }
                case "--device":
                {
                    string? v = Value();
                    // Case is ignored, so "Phone" is accepted. A missing value is null and lands
                    // in the default branch with the unknown names.
                    switch (v?.ToLowerInvariant())
                    {
                        case "desktop": o.Device = DeviceKind.Desktop; break;
                        case "phone": o.Device = DeviceKind.Phone; break;
                        case "headset": o.Device = DeviceKind.Headset; break;
                        default: error = $"--device attend desktop, phone ou headset (reçu « {v} »)"; return null;
                    }
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as do a
                    // missing value and a number too large for an int. Zero parses but is stopped
                    // by n < 1.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames attend un nombre entier d’au moins 1 (reçu « {v} »)";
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
                        error = $"--screenshot attend un nom de fichier en .png (reçu « {v} »)";
                        return null;
                    }
                    o.Screenshot = v;
                    break;
                }
                default:
                    error = $"option inconnue : « {args[i]} »";
                    return null;
            }
        }

        // Checked after the loop so that the order of the two options does not matter; the same
        // holds for --screenshot and --frames.
        if (windowed && o.Fullscreen) { error = "--windowed et --fullscreen s’excluent"; return null; }
        if (o.Screenshot != null && o.Frames == null) { error = "--screenshot demande aussi --frames"; return null; }
        return o;
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        // The && chain below may stop before either TryParse runs, so both out parameters need a
        // value first.
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        // For "1280x720" the separator is at index 4, leaving "1280" and "720". "x720" fails on x
        // > 0, "1280x" on its empty second half, and "800x600x2" because "600x2" is not a number.
        return x > 0
               && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// DataDir is passed on as typed, null when the option was absent. Console logging stays on
    /// whatever the options, and Program.Fail counts on it to show an exception once a runtime
    /// exists.
    /// </summary>
    public AppOptions ToAppOptions() => new()
    {
        DataPath = DataDir,
        Device = Device,
        ScreenWidth = Width,
        ScreenHeight = Height,
        LogToConsole = true,
        LogToFile = true,
        LogDebug = LogDebug,
    };

    /// <summary>
    /// Width and Height also go into ToAppOptions, so the window and the runtime's screen start at
    /// the same requested size. Frames stays null unless --frames was given.
    /// </summary>
    public DesktopHostOptions ToHostOptions() => new()
    {
        Window = new WindowOptions { Width = Width, Height = Height, Fullscreen = Fullscreen },
        Frames = Frames,
        ScreenshotPath = Screenshot,
    };
}
