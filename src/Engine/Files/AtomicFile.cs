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
    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is null.</exception>
    /// <exception cref="IOException">The disk refused the write, the flush or the move; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = full + TempExtension;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        // Without this the rename itself may be lost to a power cut, bringing back the old file.
        DirectorySync.TryFlush(folder);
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

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reader removes unfinished writes it meets.
        }
    }
}
