using System.Reflection;

namespace Engine;

/// <summary>Which kind of device the game runs as.</summary>
public enum DeviceKind { Desktop, Phone, Headset }

/// <summary>What the runtime needs to know about the process and its platform.</summary>
public sealed class AppOptions
{
    /// <summary>Folder for saves, preferences and the log; null picks the user's data folder.</summary>
    public string? DataPath { get; init; }

    public DeviceKind Device { get; init; } = DeviceKind.Desktop;

    /// <summary>Version shown to the player; null reads the entry assembly's informational version.</summary>
    public string? Version { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Seed of the runtime's random numbers; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Also write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Keep debug lines (the window library's information lines among them) in the log file; the console never shows them.</summary>
    public bool LogDebug { get; init; }
}

/// <summary>Application services: platform test, version, quit request, data folder, screen and focus.</summary>
public sealed class AppServices
{
    /// <summary>Environment variable that overrides the data folder (tests and portable installs).</summary>
    public const string DataDirVariable = "ESTRAN_DATA_DIR";

    public const string CompanyFolder = "Estran";
    public const string ProductFolder = "Estran";

    internal AppServices(AppOptions options)
    {
        Device = options.Device;
        Version = options.Version ?? ReadVersion();
        PersistentDataPath = ResolveDataFolder(options.DataPath);
        DataFolderWritable = PrepareFolder(PersistentDataPath);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public DeviceKind Device { get; }

    /// <summary>
    /// True on a phone and on a standalone headset, which run on a phone's operating system; a desktop is
    /// never treated as one unless launched as such.
    /// </summary>
    public bool IsMobilePlatform => Device != DeviceKind.Desktop;

    /// <summary>True when launched as a (simulated) headset.</summary>
    public bool IsHeadset => Device == DeviceKind.Headset;

    public string Version { get; }

    /// <summary>The folder for saves and preferences, created on first use.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The data folder exists and a file could be created in it at start: saves and preferences can be written.</summary>
    public bool DataFolderWritable { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Ask the application to quit; honoured at the end of the frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    internal event Action<bool>? FocusChanged;

    /// <summary>The host reports a new window size.</summary>
    public void SetScreenSize(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    /// <summary>The host reports that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The data folder's full path: the given one, else the environment variable, else the user's data folder. Creates nothing.</summary>
    public static string ResolveDataFolder(string? explicitPath) =>
        Path.GetFullPath(explicitPath
            ?? NonEmpty(Environment.GetEnvironmentVariable(DataDirVariable))
            ?? DefaultDataPath());

    /// <summary>The file that stands where the folder or one of its parents should be, or null when there is none.</summary>
    public static string? FileInTheWay(string folder)
    {
        for (string? p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Creates the folder when missing and checks that a file can be made in it (the probe goes away at once).</summary>
    private static bool PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".essai-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), CompanyFolder, ProductFolder);
        string? xdg = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = xdg ?? Path.Combine(home, ".local", "share");
        return Path.Combine(root, CompanyFolder, ProductFolder);
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppServices).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
