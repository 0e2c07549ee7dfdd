using System.Diagnostics;

namespace Engine.Tests.Core;

/// <summary>Links, FIFOs and read-only folders for the data-folder tests; each returns false (the test skips) where the system has none.</summary>
internal static class LinkedFiles
{
    public static bool TrySymlink(string path, string target)
    {
        try
        {
            File.CreateSymbolicLink(path, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    public static bool TryHardLink(string path, string target) => Run("ln", target, path);

    public static bool TryFifo(string path) => Run("mkfifo", path);

    /// <summary>A folder this process cannot create files in: a read-only one, or /proc's when even that is writable (as root); null when there is none.</summary>
    public static string? UnwritableFolder(string scratch)
    {
        string folder = Path.Combine(scratch, "lecture-seule");
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (!CanCreateIn(folder)) return folder;
        }
        foreach (var candidate in new[] { "/proc/self/fdinfo", "/proc" })
            if (Directory.Exists(candidate) && !CanCreateIn(candidate)) return candidate;
        return null;
    }

    /// <summary>Every entry of a folder: a file's bytes, or a link's target.</summary>
    public static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).ToDictionary(p => Path.GetFileName(p), p =>
        {
            var info = new FileInfo(p);
            if (info.LinkTarget != null) return "-> " + info.LinkTarget;
            return Directory.Exists(p) ? "(dossier)" : Convert.ToBase64String(File.ReadAllBytes(p));
        });

    private static bool CanCreateIn(string folder)
    {
        try
        {
            using (new FileStream(Path.Combine(folder, ".essai"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception) { return false; }
    }

    private static bool Run(string tool, params string[] args)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
