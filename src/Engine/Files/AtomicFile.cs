using Swarmline.Engine.Storage;

namespace Swarmline.Engine.Files;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file beside it, which is flushed to disk and
/// renamed over the target, and then the folder is flushed. A process killed at any point leaves the
/// old file or the new one, never a mix, and once the call returns the new one survives a power cut.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The write failed; the old file, if any, is untouched and no temporary file is left.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Write(Path.GetFullPath(path), bytes, previousCopy: null, DiskSeam.None);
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
        foreach (string leftover in Directory.GetFiles(folder, Path.GetFileName(full) + ".*" + TempSuffix))
        {
            if (TryDelete(leftover))
            {
                removed.Add(leftover);
            }
        }
        return removed;
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>; with <paramref name="previousCopy"/>, the file being replaced is
    /// first renamed to it, so the last good content stays on disk beside the new one.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, string? previousCopy, DiskSeam seam)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                seam.At(DiskStep.TempWritten, temp);
                fs.Flush(flushToDisk: true);
                seam.At(DiskStep.TempSynced, temp);
            }
            if (previousCopy is not null && File.Exists(path))
            {
                seam.At(DiskStep.BeforeKeep, path);
                File.Move(path, previousCopy, overwrite: true);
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
        DirectorySync.TryFlush(folder);
        seam.At(DiskStep.FolderSynced, folder);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
