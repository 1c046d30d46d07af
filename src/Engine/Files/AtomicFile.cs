using Swarmline.Engine.Storage;

namespace Swarmline.Engine.Files;

/// <summary>
/// Replaces a small data file as a whole: the bytes go to a temporary file beside it, which is flushed
/// to the disk, moved over the old one, and the folder's entry is flushed too. A crash or a power cut
/// leaves either the old file or the whole new one, never an empty or half file.
/// </summary>
public static class AtomicFile
{
    /// <summary>The ending of the temporary file, which a reader may delete as an unfinished write.</summary>
    public const string TempExtension = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder when missing.</summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> is null or empty.</exception>
    /// <exception cref="IOException">The disk refused the write, the flush or the move; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Write(full, bytes, previousCopy: null, DiskSeam.None);
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="IOException">As <see cref="WriteAllBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">As <see cref="WriteAllBytes"/>.</exception>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/> in the same folder and flushes the folder's entry.</summary>
    /// <exception cref="IOException">The move failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Move(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        File.Move(from, to, overwrite: true);
        DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(to))!);
    }

    /// <summary>Deletes <paramref name="path"/> (nothing when it is missing) and flushes the folder's entry, so the file stays gone after a power cut.</summary>
    /// <exception cref="IOException">The delete failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Delete(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        File.Delete(path);
        DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Removes temporary files an interrupted write of <paramref name="path"/> left behind; returns the ones removed.</summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be listed.</exception>
    public static IReadOnlyList<string> RemoveLeftovers(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var removed = new List<string>();
        // Older builds named the temporary file with a unique infix: "store.json.<id>.tmp".
        foreach (string leftover in Directory.GetFiles(folder, Path.GetFileName(full) + "*" + TempExtension))
        {
            if (TryDelete(leftover))
            {
                removed.Add(leftover);
            }
        }
        return removed;
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/> into an existing folder; with <paramref name="previousCopy"/>, the
    /// file being replaced is first linked under that name too, so the last good content stays on disk
    /// beside the new one while the file's own name never goes missing. <paramref name="seam"/> is told
    /// of every step.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, string? previousCopy, DiskSeam seam)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temp = path + TempExtension;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                seam.At(DiskStep.TempWritten, temp);
                fs.Flush(flushToDisk: true);
                seam.At(DiskStep.TempSynced, temp);
            }
            if (previousCopy is not null && File.Exists(path))
            {
                seam.At(DiskStep.BeforeKeep, path);
                HardLink.Replace(path, previousCopy);
                seam.At(DiskStep.Kept, previousCopy);
            }
            seam.At(DiskStep.BeforeRename, temp);
            File.Move(temp, path, overwrite: true);
            seam.At(DiskStep.Renamed, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        // Without this the rename itself may be lost to a power cut, bringing back the old file.
        DirectorySync.TryFlush(folder);
        seam.At(DiskStep.FolderSynced, folder);
    }

    /// <summary>Deletes a file if it can; false when it could not (it stays for a later attempt).</summary>
    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reader removes unfinished writes it meets.
            return false;
        }
    }
}
