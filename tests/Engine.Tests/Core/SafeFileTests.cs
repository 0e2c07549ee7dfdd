/*
 * Tests the file layer that saves, preferences and logs rest on: writes that swap a finished file
 * into place, reads with a size cap, and copies set aside. Each case gets a data folder and a
 * neighbour outside it; links planted in the first lead to the second, so a write that followed
 * one would show up there. Other tests put folders where files should go to force failures, then
 * check that old contents survive and nothing half made remains. LinkedFiles makes the links and
 * FIFOs, and a test skips where the system has none.
 */
using System.Text;

namespace Engine.Tests.Core;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("safe-file-").FullName;
    private readonly string _data;
    private readonly string _outside;

    public SafeFileTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "donnees")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "ailleurs")).FullName;
        // The file that must stay untouched: symbolic and hard links in the tests point at it.
        File.WriteAllText(Path.Combine(_outside, "cible.txt"), "à garder");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Crosses five ways of writing with three kinds of link, 15 cases in all.
    /// </summary>
    public static TheoryData<string, string> LinkCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var writer in new[] { "save tmp", "save itself", "prefs tmp", "copy aside", "log" })
            foreach (var link in new[] { "to a file", "to nothing", "hard" })
                cases.Add(writer, link);
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(LinkCases))]
    public void A_link_where_a_file_is_written_is_replaced_never_written_through(string writer, string link)
    {
        string target = Path.Combine(_outside, "cible.txt");
        // The name at which the link is planted, chosen so that the writer under test meets it:
        // its temporary file, its final file or the copy.
        string linked = writer switch
        {
            "save tmp" => "save_0.json.tmp",
            "save itself" => "save_0.json",
            "prefs tmp" => "prefs.json.tmp",
            "copy aside" => "save_0.json.bad",
            _ => "log.txt",
        };
        string at = Path.Combine(_data, linked);
        // A link to nothing would let a careless write create nouveau.txt outside. A hard link has
        // no target to inspect, so only replacing the name, not writing in place, keeps cible.txt
        // intact.
        bool made = link switch
        {
            "to a file" => LinkedFiles.TrySymlink(at, target),
            "to nothing" => LinkedFiles.TrySymlink(at, Path.Combine(_outside, "nouveau.txt")),
            _ => LinkedFiles.TryHardLink(at, target),
        };
        Skip.IfNot(made, "no " + link + " links here");
        // Taken after the link is made and before anything is written, so any difference later
        // comes from the writer.
        var before = LinkedFiles.Snapshot(_outside);

        string written;
        switch (writer)
        {
            case "save tmp" or "save itself":
                SafeFile.Replace(Path.Combine(_data, "save_0.json"), "{}"u8);
                written = "save_0.json";
                break;
            case "prefs tmp":
                var prefs = new Preferences(Path.Combine(_data, "prefs.json"));
                prefs.SetInt("QualityLevel", 2);
                Assert.True(prefs.Save());
                written = "prefs.json";
                break;
            case "copy aside":
                // The text is cut off in the middle of a value, as a damaged save would be;
                // CopyAside is asked to keep it, not to parse it.
                File.WriteAllText(Path.Combine(_data, "save_0.json"), "{\"arbres\":[tr");
                Assert.True(SafeFile.CopyAside(Path.Combine(_data, "save_0.json"), at, out bool copied, out _) && copied);
                written = "save_0.json.bad";
                break;
            default:
                // The sink is closed before the checks, so its line is on disk and the file length
                // can be tested.
                using (var log = new FileLogSink(at)) log.Write(LogLevel.Info, "ligne du journal");
                written = "log.txt";
                break;
        }

        // Compares names and contents, so it catches both a changed cible.txt and a new file made
        // through the dangling link.
        Assert.Equal(before, LinkedFiles.Snapshot(_outside));
        var result = new FileInfo(Path.Combine(_data, written));
        // The name must now hold a plain file; a link still in place would report its target here.
        Assert.Null(result.LinkTarget);
        Assert.True(result.Length > 0);
        Assert.DoesNotContain(Directory.EnumerateFiles(_data), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_fifo_or_a_link_to_a_device_is_never_opened_and_reads_as_no_bytes()
    {
        string fifo = Path.Combine(_data, "save_0.json");
        bool any = LinkedFiles.TryFifo(fifo);
        // Either kind of entry is enough to run the test, and both are tried even when the first
        // succeeds. A device such as /dev/zero never ends, so reading it would hit the cap instead
        // of giving no bytes.
        if (File.Exists("/dev/zero")) any |= LinkedFiles.TrySymlink(Path.Combine(_data, "save_1.json"), "/dev/zero");
        Skip.IfNot(any, "no FIFO nor device here");

        foreach (var path in Directory.EnumerateFileSystemEntries(_data))
        {
            // Opening a FIFO blocks until a writer comes: a regression would hang, so the read gets a deadline.
            var read = Task.Run(() => SafeFile.Read(path, 1024));
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), path + " blocked the read");
            // The status is Read with no bytes, not Missing or NotAFile, so callers see such an
            // entry as an empty file.
            Assert.Equal(FileReadStatus.Read, read.Result.Status);
            Assert.Empty(read.Result.Bytes);
        }
    }

    [Fact]
    public void Reads_stop_at_the_cap_and_tell_what_was_found()
    {
        string path = Path.Combine(_data, "f");
        File.WriteAllBytes(path, new byte[100]);
        // The cap is inclusive: 100 bytes pass with a cap of 100 and are TooLarge with 99.
        Assert.Equal(100, SafeFile.Read(path, 100).Bytes.Length);
        Assert.Equal(FileReadStatus.TooLarge, SafeFile.Read(path, 99).Status);
        Assert.Equal(FileReadStatus.Missing, SafeFile.Read(Path.Combine(_data, "absent"), 100).Status);
        Assert.Equal(FileReadStatus.NotAFile, SafeFile.Read(_outside, 100).Status);
        // Reads follow links, unlike writes: one to an absent file reads as Missing and one to a
        // real file gives its bytes. Where links cannot be made these two checks are left out and
        // the rest still counts.
        if (LinkedFiles.TrySymlink(Path.Combine(_data, "perdu"), Path.Combine(_outside, "absent")))
            Assert.Equal(FileReadStatus.Missing, SafeFile.Read(Path.Combine(_data, "perdu"), 100).Status);
        if (LinkedFiles.TrySymlink(Path.Combine(_data, "lien"), path))
            Assert.Equal(100, SafeFile.Read(Path.Combine(_data, "lien"), 100).Bytes.Length);
    }

    [Fact]
    public void Failed_writes_leave_the_old_files_and_nothing_half_made()
    {
        string save = Path.Combine(_data, "save_0.json");
        File.WriteAllText(save, "ancien");
        string bad = save + ".bad";
        File.WriteAllText(bad, "copie plus ancienne");

        // The temporary file cannot be made: the save stays, no stray file.
        Directory.CreateDirectory(save + ".tmp");
        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(save, "nouveau"u8));
        Assert.Equal("ancien", File.ReadAllText(save));
        // Each obstacle is removed once it has been checked; left in place, it would disturb the
        // following steps and the final listing.
        Directory.Delete(save + ".tmp");

        // The rename cannot happen (a folder at the destination): the temporary file goes away.
        string folderAtDestination = Path.Combine(_data, "save_1.json");
        Directory.CreateDirectory(folderAtDestination);
        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(folderAtDestination, "x"u8));
        Assert.False(File.Exists(folderAtDestination + ".tmp"));

        // A copy that cannot be made keeps the older copy as it was.
        Directory.CreateDirectory(bad + ".tmp");
        // Unlike Replace, CopyAside does not throw here: it returns false and gives the cause in
        // reason.
        Assert.False(SafeFile.CopyAside(save, bad, out _, out string reason));
        Assert.NotEqual("", reason);
        Assert.Equal("copie plus ancienne", File.ReadAllText(bad));
        Directory.Delete(bad + ".tmp");

        // Nothing to keep: no empty copy is made.
        File.WriteAllText(save, "");
        // The older copy has to go first, or the checks that no copy was made would find this one.
        File.Delete(bad);
        // An empty source is a success with copied set to false, so a caller that wants to know
        // whether a copy exists must look at both results.
        Assert.True(SafeFile.CopyAside(save, bad, out bool copied, out _));
        Assert.False(copied);
        Assert.False(File.Exists(bad));
        // A folder as the source is a failure, and no copy appears for it either.
        Assert.False(SafeFile.CopyAside(folderAtDestination, bad, out _, out _));
        Assert.False(File.Exists(bad));
        // The final listing proves that no temporary file is left from any step. It is sorted
        // because the system returns entries in no fixed order.
        Assert.Equal(["save_0.json", "save_1.json"], Directory.EnumerateFileSystemEntries(_data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_new_log_replaces_the_last_run_and_survives_a_full_disk()
    {
        string path = Path.Combine(_data, "log.txt");
        File.WriteAllText(path, "journal précédent\n");
        // Opening the sink starts the file afresh: the line from the earlier run is gone below.
        using (var log = new FileLogSink(path)) log.Write(LogLevel.Warning, "première ligne");
        Assert.EndsWith(" WARN première ligne" + Environment.NewLine, File.ReadAllText(path, Encoding.UTF8));
        Assert.DoesNotContain("précédent", File.ReadAllText(path));

        var full = new FullDiskStream();
        // This constructor takes a ready stream, which lets the test stand in for a disk that
        // fails at will.
        var sink = new FileLogSink(full, path);
        var logger = new Logger();
        logger.AddSink(sink);
        // A failing sink must not throw into the game: the test passes only if this call, the
        // direct write and both Dispose calls return normally.
        logger.Error("perdue");
        sink.Write(LogLevel.Info, "perdue aussi");
        sink.Dispose();
        sink.Dispose();
        sink.Write(LogLevel.Info, "après la fermeture");
        // Two matches the two lines sent before the first Dispose; the line sent after closing
        // must not reach the stream.
        Assert.Equal(2, full.Writes);
        Assert.True(full.Closed);
    }

    /// <summary>A stream on a disk with no room left: every write and the closing flush fail.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        public int Writes { get; private set; }
        public bool Closed { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Counted before the throw, so the total is of attempts, not of successes.
            Writes++;
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// Passes through the span overload so that a write counts once whichever overload the
        /// caller uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush() => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing)
        {
            // The flag and the base call come before the throw; after it they would not run and
            // the test could not tell that the stream was closed.
            Closed = true;
            base.Dispose(disposing);
            throw new IOException("No space left on device");
        }
    }
}
