namespace Engine;

/// <summary>What reading a data file gave.</summary>
public enum FileReadStatus
{
    /// <summary>Nothing at the path (or a link to nothing).</summary>
    Missing,
    /// <summary>The file's bytes, possibly none.</summary>
    Read,
    /// <summary>Bigger than the reader's cap: not read.</summary>
    TooLarge,
    /// <summary>A folder at the path.</summary>
    NotAFile,
    /// <summary>Could not be read (permissions, a link loop, an I/O error).</summary>
    Failed,
}

public readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string? Reason);

/// <summary>
/// Reading and writing the player's data files (saves, preferences, the log) so that a hand-made or hostile
/// data folder can neither stop the game nor reach outside it: reads are bounded and never open what could
/// block, and writes never go through a link. Nothing here throws except the writes, which throw their error.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Reads a file whole, at most <paramref name="maxBytes"/>, through a link if it is one. A file whose size
    /// reads as 0 is never opened: a FIFO or a device reports no size, and opening or reading one may block or
    /// never end; an empty file gives the same, no bytes. The stream stops at the cap whatever the size said.
    /// </summary>
    public static FileRead Read(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        try
        {
            if (Directory.Exists(path)) return new(FileReadStatus.NotAFile, [], "un dossier porte ce nom");
            var info = Target(path);
            if (info == null || !info.Exists) return new(FileReadStatus.Missing, [], null);
            long length = info.Length;
            if (length == 0) return new(FileReadStatus.Read, [], null);
            if (length > maxBytes) return new(FileReadStatus.TooLarge, [], "fichier trop grand");

            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var buffer = new byte[length];
            Span<byte> more = stackalloc byte[1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    // As long as the size said: the usual end. A file still growing reads on, up to the cap.
                    if (fs.Read(more) == 0) break;
                    if (buffer.Length >= maxBytes) return new(FileReadStatus.TooLarge, [], "fichier trop grand");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, buffer.Length * 2L));
                    buffer[total++] = more[0];
                    continue;
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            return new(FileReadStatus.Read, total == buffer.Length ? buffer : buffer[..total], null);
        }
        catch (Exception e)
        {
            return new(FileReadStatus.Failed, [], e.Message);
        }
    }

    /// <summary>
    /// Creates the file anew for writing: whatever is at the path (a file, a link, a hard link to another
    /// name) is removed first and the new file is created new-only, so nothing is ever written through. The
    /// stream keeps nothing back (every write goes to the file).
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        RemoveEntry(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Writes a whole new file, flushed to disk (see <see cref="CreateNew"/>); a failed write leaves no file behind.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        bool created = false;
        try
        {
            using var fs = CreateNew(path);
            created = true;
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            if (created) TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Replaces a file whole: a new temporary file beside it (path + ".tmp"), then a rename over the old one,
    /// which replaces a link rather than follows it. A failure leaves the old file as it was and no temporary file.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data)
    {
        string tmp = path + ".tmp";
        WriteNew(tmp, data);
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Keeps a copy of <paramref name="source"/> at <paramref name="destination"/> (replaced whole, never written
    /// through). A missing source, or one with no size, has nothing to keep: true, with <paramref name="copied"/>
    /// false and no file made. False with the reason when the copy could not be made; an older copy at the
    /// destination then stays as it was.
    /// </summary>
    public static bool CopyAside(string source, string destination, out bool copied, out string reason)
    {
        reason = "";
        copied = false;
        string tmp = destination + ".tmp";
        bool created = false;
        try
        {
            if (Directory.Exists(source)) { reason = "un dossier porte ce nom"; return false; }
            var info = Target(source);
            if (info == null || !info.Exists) return true;
            long length = info.Length;
            if (length == 0) return true;
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1))
            using (var to = CreateNew(tmp))
            {
                created = true;
                // Never more than the size the file had: one that keeps growing cannot fill the disk.
                var chunk = new byte[(int)Math.Min(length, 1 << 16)];
                long left = length;
                while (left > 0)
                {
                    int n = from.Read(chunk, 0, (int)Math.Min(left, chunk.Length));
                    if (n == 0) break;
                    to.Write(chunk, 0, n);
                    left -= n;
                }
                to.Flush(flushToDisk: true);
            }
            File.Move(tmp, destination, overwrite: true);
            copied = true;
            return true;
        }
        catch (Exception e)
        {
            if (created) TryDelete(tmp);
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The file a path names, through links; null when the link leads nowhere.</summary>
    private static FileInfo? Target(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return info;
        return info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
    }

    /// <summary>Removes a file or a link (a link to a folder included) at the path; a real folder stays.</summary>
    private static void RemoveEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) File.Delete(path);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* best effort: the write's own error is the one reported */ }
    }
}
