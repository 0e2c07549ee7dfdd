/*
 * Runs the title and the game against a data folder where one file is malformed, oversized or not
 * a plain file, then checks the folders afterwards. The constructor makes a temporary root with
 * two sibling folders: the data folder, and one holding a single known file that planted links
 * point to. The theory picks its setup from the text of its first argument, puts a sound save in
 * slot 2, snapshots the sibling folder, then drives title, slot press, start-up and save through a
 * headless host. The final folder checks come after the host and the log are disposed, so whatever
 * they write while closing is covered too.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.UI;
using Game.Tests.Shared;
using Scenes;

namespace Game.Tests.core;

/// <summary>
/// Hand-made and hostile data folders, each the smallest example of what once stopped the game, wrote outside
/// the folder or ate the memory: the title must list its three slots, slot 0 must start and save, and nothing
/// outside the data folder may change.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CraftedFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every crafted case gets its own root and
    /// none sees another's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("crafted-").FullName;
    private readonly string _data;
    private readonly string _outside;

    public CraftedFilesTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "donnees")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "ailleurs")).FullName;
        File.WriteAllText(Path.Combine(_outside, "cible.txt"), "à garder");
    }

    public void Dispose()
    {
        // This slot is static and outlives the instance, so it goes back to 0 for whichever test
        // runs next in the process.
        GameSession.saveSlot = 0;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each row's text must match a case label in the switch exactly, because any other text falls
    /// to the default branch, which sets up the links. A null warning means that no log message is
    /// checked. Rows whose FIFO, device or link cannot be made are reported as skipped, not failed.
    /// </summary>
    [SkippableTheory]
    [InlineData("preferences with a repeated key", "Préférences illisibles")]
    [InlineData("preferences with a key that is not text", "Préférences illisibles")]
    [InlineData("preferences with a value that is not text", "Préférences illisibles")]
    [InlineData("save with a key that is not text", "Sauvegarde illisible (slot 0)")]
    [InlineData("save that is a FIFO", null)]
    [InlineData("save that links to a device", null)]
    [InlineData("save with too many items", "Sauvegarde illisible (slot 0)")]
    [InlineData("save whose mask inflates without end", "Masque de carte illisible")]
    [InlineData("save that is a folder", "Sauvegarde illisible (slot 0)")]
    [InlineData("links where files are written", "Sauvegarde illisible (slot 0)")]
    public void The_title_lists_three_slots_and_the_game_starts_and_saves_without_reaching_outside(string crafted, string? warning)
    {
        string save0 = SaveFile.PathFor(_data, 0);
        string target = Path.Combine(_outside, "cible.txt");
        // Only the folder case clears this: a directory sits where the save file should go, so the
        // save is expected to report failure.
        bool savable = true;
        switch (crafted)
        {
            case "preferences with a repeated key": Write("prefs.json", """{"a":1,"a":2}"""); break;
            case "preferences with a key that is not text": Write("prefs.json", """{"\ud800":1}"""); break;
            case "preferences with a value that is not text": Write("prefs.json", """{"QualityLevel":"\ud800"}"""); break;
            case "save with a key that is not text": Write("save_0.json", """{"\ud800":1}"""); break;
            case "save that is a FIFO": Skip.IfNot(Run("mkfifo", save0), "no mkfifo here"); break;
            // The device is looked for first, so no dangling link is created on a system without
            // it.
            case "save that links to a device": Skip.IfNot(File.Exists("/dev/zero") && Symlink(save0, "/dev/zero"), "no device to link to"); break;
            // One item past the limit is the smallest count that must be refused.
            case "save with too many items": Write("save_0.json", "{\"sculptures\":[" + string.Join(",", Enumerable.Repeat("{}", SaveFile.MaxItems + 1)) + "]}"); break;
            case "save whose mask inflates without end": Write("save_0.json", "{\"fogTextureBytes\":[" + string.Join(",", InflatingPng()) + "]}"); break;
            case "save that is a folder": Directory.CreateDirectory(save0); savable = false; break;
            default:
                Write("save_0.json", "{\"arbres\":[tr"); // unreadable: the first save copies it aside first
                // All four names link to the same known file outside, so a write that followed any
                // of them would change that file and break the snapshot comparison at the end.
                foreach (var name in new[] { "save_0.json.tmp", "save_0.json.bad", "prefs.json.tmp", "log.txt" })
                    Skip.IfNot(Symlink(Path.Combine(_data, name), target), "no links here");
                break;
        }
        SaveFile.Write(SaveFile.PathFor(_data, 2), new SaveData { arbres = [true, false] }); // a sound slot after the crafted one
        // Taken before the host and the log sink open, so their own first writes are covered by
        // the comparison as well.
        var outsideBefore = Snapshot(_outside);

        using (var host = new HeadlessHost(dataDir: _data))
        using (var log = FileLogSink.TryOpen(Path.Combine(_data, "log.txt"), out _))
        {
            if (log != null) host.Runtime.Log.AddSink(log);
            SceneList.RegisterAll(host.Runtime);
            host.Load(SceneList.Title);
            var starter = host.Scene!.FindFirst<Starter>()!;
            var timer = Stopwatch.StartNew();
            Assert.True(host.StepUntil(() => Enumerable.Range(0, 3).All(i => Label(starter, i) != "Chargement..."), 20));
            // The stopwatch counts real time, so a frame held up by a long read or a huge inflate
            // counts against the limit even if few frames have passed.
            Assert.True(timer.Elapsed < TimeSpan.FromSeconds(20));
            for (int i = 0; i < 3; i++) Assert.True(starter.GetSlot(i)!.GetComponent<Button>()!.Interactable);
            // In each row slot 0 has either no save or one that must not be accepted, so the title
            // offers a new game there.
            Assert.Equal("Nouvelle partie", Label(starter, 0));
            Assert.True(starter.GetSlot(2)!.Transform.GetChild(2).Object.IsActiveSelf); // slot 2 shows its progress

            starter.Slot1!.GetComponent<Button>()!.Press();
            Assert.True(host.StepUntil(() => host.Scene!.Name == "Jeu", 300));
            var gm = host.Scene!.FindFirst<GameManager>()!;
            Assert.True(host.StepUntil(() => !gm.isInit, 600));
            Assert.Equal(1f, host.Runtime.Time.Scale);
            host.Step(2);
            gm.SaveGame();

            Assert.Equal(savable ? "Partie sauvegardée !" : "Échec de la sauvegarde !", gm.confirmBoxText!.text);
            if (warning != null) Assert.Contains(host.LogCapture.Messages(LogLevel.Warning), m => m.StartsWith(warning, StringComparison.Ordinal));
            if (savable)
            {
                Assert.Empty(host.Errors);
                // Reading the save back shows that a regular, readable record now stands where the
                // FIFO, the link or the bad text was.
                Assert.True(SaveFile.Read(save0).HasRecord);
            }
        }

        Assert.Equal(outsideBefore, Snapshot(_outside));
        // This lists no directories, so the folder standing at the save path is not examined.
        // Every other entry must be a real file with content: no temporary file left over, no link
        // still in place.
        foreach (var f in Directory.EnumerateFiles(_data))
        {
            Assert.False(f.EndsWith(".tmp", StringComparison.Ordinal), f + " was left behind");
            Assert.Null(new FileInfo(f).LinkTarget);
            Assert.True(new FileInfo(f).Length > 0, f + " is empty");
        }
    }

    /// <summary>
    /// Written without a byte order mark, so the file starts with the first character of the JSON.
    /// </summary>
    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_data, name), text, new UTF8Encoding(false));

    private static string Label(Starter starter, int slot) => starter.GetSlot(slot)!.Transform.GetChild(1).Object.GetComponent<Text>()!.text;

    /// <summary>A 16-pixel square mask whose pixel data inflates to a megabyte (checksums left at zero: the codec skips them).</summary>
    private static byte[] InflatingPng()
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            // The chunk length goes out as four bytes, highest first: the 13 bytes of IHDR give 0,
            // 0, 0, 13.
            ms.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            ms.Write(Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write([0, 0, 0, 0]);
        }
        Chunk("IHDR", [0, 0, 0, 16, 0, 0, 0, 16, 8, 6, 0, 0, 0]);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since closing it writes the last
            // block; leaveOpen keeps the memory stream usable after that. The input is 1,048,576
            // zero bytes, which shrink to a very small chunk.
            using (var deflate = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(new byte[1 << 20]);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Maps each entry's name to its content as text, so an added, removed or altered file makes
    /// two snapshots differ. It reads each entry as a file, so the folder must not contain
    /// subfolders.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).ToDictionary(p => Path.GetFileName(p), p => Convert.ToBase64String(File.ReadAllBytes(p)));

    /// <summary>
    /// Returns false instead of throwing when the link cannot be made, which the caller turns into
    /// a skip. A name already taken also ends here, as an IOException.
    /// </summary>
    private static bool Symlink(string path, string target)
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

    /// <summary>
    /// True only when the tool ran and exited with 0. A missing tool raises Win32Exception and
    /// gives false, as does Windows.
    /// </summary>
    private static bool Run(string tool, string arg)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, [arg]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            // ExitCode throws while the process is still running, so HasExited is tested first in
            // case the ten-second wait ran out.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
