using System.Text;

namespace Swarmline.Engine.Files;

/// <summary>
/// Reads a whole data file with a size limit and a time limit, so that no content, size or file
/// type (a pipe, a device, a link to one, a huge sparse file) can hang or exhaust the game.
/// </summary>
public static class GuardedFile
{
    /// <summary>How long a read may take before the file is refused as not readable.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The bytes of the file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of them.</summary>
    /// <exception cref="FileNotFoundException">There is no file at the path (nor its folder).</exception>
    /// <exception cref="FileRefusedException">The file is too large, not a regular file, or not readable in time.</exception>
    /// <exception cref="IOException">Reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new FileRefusedException(path, "is a folder, not a file");
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{path}: the file does not exist", path);
        }

        // Opening a named pipe blocks until a writer comes, and no API tells a pipe from a file
        // before opening it, so the read runs on a thread of its own that may be left behind.
        byte[]? result = null;
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            try
            {
                result = ReadCapped(path, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "guarded file read",
        };
        reader.Start();
        if (!reader.Join(timeout ?? DefaultTimeout))
        {
            throw new FileRefusedException(path, $"could not be read within {(timeout ?? DefaultTimeout).TotalSeconds:0.#} s (is it a pipe or a device?)");
        }
        switch (failure)
        {
            case null:
                return result!;
            case NotSupportedException e:
                throw new FileRefusedException(path, "is not a regular file", e);
            case FileNotFoundException or DirectoryNotFoundException:
                // Removed between the check and the read.
                throw new FileNotFoundException($"{path}: the file does not exist", path, failure);
            default:
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
                return null;
        }
    }

    /// <summary>The text of a UTF-8 file (a leading byte-order mark is skipped), at most <paramref name="maxBytes"/> bytes of it.</summary>
    /// <exception cref="FileRefusedException">As <see cref="ReadAllBytes"/>, or the bytes are not valid UTF-8.</exception>
    public static string ReadAllText(string path, long maxBytes, TimeSpan? timeout = null)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes, timeout);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new FileRefusedException(path, $"is not valid UTF-8 text (bad byte at offset {e.Index + start})", e);
        }
    }

    private static byte[] ReadCapped(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw new FileRefusedException(path, $"is {stream.Length:N0} bytes, more than the {maxBytes:N0} allowed");
        }
        // Devices report no length, so the limit is held while reading too.
        var buffer = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, maxBytes) : 4096);
        byte[] chunk = new byte[16 * 1024];
        long total = 0;
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += n;
            if (total > maxBytes)
            {
                throw new FileRefusedException(path, $"holds more than the {maxBytes:N0} bytes allowed");
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
