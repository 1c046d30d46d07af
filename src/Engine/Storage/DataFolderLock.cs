using System.Globalization;
using System.Text;

namespace Swarmline.Engine.Storage;

/// <summary>
/// Keeps a second game off a data folder while one runs in it, so the two cannot overwrite each
/// other's progress. The lock is an operating-system lock on a file in the folder, held open while the
/// game runs: it ends with the process, so a game that was killed never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder; it holds the id of the process using the folder.</summary>
    public const string FileName = "swarmline.lock";

    // What the runtime reports when the lock is held: flock's EWOULDBLOCK (Linux 11, macOS and BSD 35), Windows' sharing violation.
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Full path of the lock file.</summary>
    public string FilePath => _file.Name;

    /// <summary>Locks <paramref name="dataDirectory"/>, creating the folder if needed.</summary>
    /// <exception cref="DataDirectoryException">Another game holds the folder, or it cannot be created or written.</exception>
    /// <exception cref="ArgumentException"><paramref name="dataDirectory"/> is empty.</exception>
    public static DataFolderLock Acquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        string path;
        try
        {
            path = Path.Combine(Directory.CreateDirectory(dataDirectory).FullName, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException(dataDirectory, "it cannot be created: " + e.Message, e);
        }
        FileStream file;
        try
        {
            // FileShare.None takes an exclusive flock on Unix and a sharing lock on Windows.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataDirectoryException(path, "its lock file cannot be written: " + e.Message, e);
        }
        catch (IOException e) when (e.HResult is WouldBlockLinux or WouldBlockBsd or SharingViolation)
        {
            throw new DataDirectoryException(dataDirectory, "another game is using it; close that game first, or give this one another --data-dir", e);
        }
        catch (IOException e)
        {
            throw new DataDirectoryException(path, "its lock file cannot be opened: " + e.Message, e);
        }
        try
        {
            byte[] id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.SetLength(0);
            file.Write(id);
            file.Flush();
        }
        catch (IOException)
        {
            // The id is for people reading the folder; the lock holds without it.
        }
        return new DataFolderLock(file);
    }

    /// <summary>Releases the folder (the file stays, unlocked, for the next start to take).</summary>
    public void Dispose() => _file.Dispose();
}
