using Swarmline.Engine.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine.Assets;

/// <summary>
/// Loads the assets shipped with the game by path, relative to the assets folder, with '/' between
/// folders and no extension ("levels/Level_1"). Objects registered in code (templates and the like)
/// are found first; then a JSON file <c>path.json</c> is read into the asked type. A path that holds
/// nothing gives null or an empty array; a path that would leave the assets folder is refused.
/// </summary>
public sealed class AssetLoader
{
    // Extension of the data files the loader reads.
    internal const string JsonExtension = ".json";

    private static readonly System.Buffers.SearchValues<char> InvalidNameChars = System.Buffers.SearchValues.Create("\0*?\"<>|");

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Dictionary<string, List<object>> _registered = new(StringComparer.Ordinal);
    private string _rootDirectory;

    /// <summary>A loader reading below <paramref name="rootDirectory"/> (made absolute) that reports unreadable files to <paramref name="log"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="log"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="rootDirectory"/> is empty or not a valid path.</exception>
    public AssetLoader(Log log, string rootDirectory)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _rootDirectory = FullDirectory(rootDirectory);
    }

    /// <summary>The folder "assets" beside the executable.</summary>
    public static string DefaultRootDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Full path of the assets folder; a folder that does not exist simply holds nothing.</summary>
    /// <exception cref="ArgumentException">Set to an empty or invalid path.</exception>
    public string RootDirectory
    {
        get => _rootDirectory;
        set => _rootDirectory = FullDirectory(value);
    }

    /// <summary>Makes <paramref name="asset"/> loadable at <paramref name="path"/>; several assets may share a path.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The path is empty, rooted or leaves the assets folder.</exception>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string key = NormalizePath(path);
        if (key.Length == 0)
        {
            throw new ArgumentException("An asset needs a path below the assets folder, not the folder itself.", nameof(path));
        }
        lock (_gate)
        {
            if (!_registered.TryGetValue(key, out List<object>? list))
            {
                list = new List<object>();
                _registered.Add(key, list);
            }
            if (!list.Contains(asset))
            {
                list.Add(asset);
            }
        }
    }

    /// <summary>Removes a registered asset; false when it was not registered at that path.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The path is rooted or leaves the assets folder.</exception>
    public bool Unregister(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string key = NormalizePath(path);
        lock (_gate)
        {
            if (!_registered.TryGetValue(key, out List<object>? list) || !list.Remove(asset))
            {
                return false;
            }
            if (list.Count == 0)
            {
                _registered.Remove(key);
            }
            return true;
        }
    }

    /// <summary>
    /// The first registered asset of type <typeparamref name="T"/> at <paramref name="path"/>, else the
    /// file <c>path.json</c> read as <typeparamref name="T"/>; null when there is neither. A file that
    /// cannot be read as <typeparamref name="T"/> is logged and gives null.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="ArgumentException">The path is rooted or leaves the assets folder.</exception>
    public T? Load<T>(string path) where T : class
    {
        string key = NormalizePath(path);
        if (key.Length == 0)
        {
            return null;
        }
        lock (_gate)
        {
            if (_registered.TryGetValue(key, out List<object>? list))
            {
                foreach (object asset in list)
                {
                    if (asset is T typed)
                    {
                        return typed;
                    }
                }
            }
        }
        if (!CanReadFromJson(typeof(T)))
        {
            return null;
        }
        string? file = ExistingFile(key + JsonExtension);
        return file is null ? null : Read<T>(file, key, LogLevel.Error);
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> at <paramref name="path"/> or below it (the empty path
    /// is the whole folder): registered ones first, then files, each group ordered by path. Files that
    /// cannot be read as <typeparamref name="T"/> are logged and left out.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="ArgumentException">The path is rooted or leaves the assets folder.</exception>
    public T[] LoadAll<T>(string path) where T : class
    {
        string key = NormalizePath(path);
        var found = new List<T>();
        lock (_gate)
        {
            var keys = new List<string>();
            foreach (string registered in _registered.Keys)
            {
                if (IsAtOrBelow(registered, key))
                {
                    keys.Add(registered);
                }
            }
            keys.Sort(StringComparer.Ordinal);
            foreach (string registered in keys)
            {
                foreach (object asset in _registered[registered])
                {
                    if (asset is T typed)
                    {
                        found.Add(typed);
                    }
                }
            }
        }
        if (CanReadFromJson(typeof(T)))
        {
            foreach ((string file, string fileKey) in Files(key))
            {
                T? asset = Read<T>(file, fileKey, LogLevel.Warning);
                if (asset is not null)
                {
                    found.Add(asset);
                }
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// The canonical form of an asset path: '/' between folders, no empty, "." or ".." parts, not rooted.
    /// The empty path stands for the assets folder itself.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="ArgumentException">The path is rooted, has a "." or ".." part or a character no file name may hold.</exception>
    internal static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string unified = path.Replace('\\', '/');
        if (unified.StartsWith('/') || Path.IsPathRooted(path) || unified.Contains(':'))
        {
            throw new ArgumentException($"Asset path '{path}' must be relative to the assets folder.", nameof(path));
        }
        string[] parts = unified.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (string part in parts)
        {
            if (part is "." or ".." || part.AsSpan().IndexOfAny(InvalidNameChars) >= 0)
            {
                throw new ArgumentException($"Asset path '{path}' has a part '{part}' that is not allowed; paths stay inside the assets folder.", nameof(path));
            }
        }
        return string.Join('/', parts);
    }

    private static string FullDirectory(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        }
        catch (Exception e) when (e is NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"'{directory}' is not a valid folder path: {e.Message}", nameof(directory), e);
        }
    }

    private static bool IsAtOrBelow(string candidate, string folder) =>
        folder.Length == 0
        || candidate == folder
        || (candidate.Length > folder.Length && candidate[folder.Length] == '/' && candidate.StartsWith(folder, StringComparison.Ordinal));

    // Code-built objects cannot come from a data file; asking for them must not read (and complain about) JSON.
    private static bool CanReadFromJson(Type type) =>
        !type.IsAbstract && !type.IsInterface
        && !typeof(Delegate).IsAssignableFrom(type)
        && type != typeof(Template) && type != typeof(GameObject) && !typeof(Component).IsAssignableFrom(type);

    /// <summary>The full path of a file under the root, or null when it is absent or reached through a link.</summary>
    private string? ExistingFile(string relative)
    {
        string root = _rootDirectory;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        // Links could point anywhere on the machine, so the loader never follows one.
        string current = root;
        foreach (string part in relative.Split('/'))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget is not null)
            {
                _log.Warning($"Asset '{relative}' is reached through a link; links in the assets folder are not followed.");
                return null;
            }
        }
        return full;
    }

    private List<(string File, string Key)> Files(string key)
    {
        var files = new List<(string File, string Key)>();
        if (key.Length > 0 && ExistingFile(key + JsonExtension) is string single)
        {
            files.Add((single, key));
        }
        string folder = key.Length == 0 ? _rootDirectory : Path.Combine(_rootDirectory, key);
        if (!Directory.Exists(folder) || (key.Length > 0 && ExistingDirectoryThroughLink(key)))
        {
            return files;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden | FileAttributes.System,
            IgnoreInaccessible = true,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        var below = new List<(string File, string Key)>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + JsonExtension, options))
            {
                string relative = Path.GetRelativePath(_rootDirectory, file).Replace(Path.DirectorySeparatorChar, '/');
                below.Add((file, relative[..^JsonExtension.Length]));
            }
        }
        catch (IOException e)
        {
            _log.Exception($"Listing the assets under '{key}' failed", e);
        }
        below.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        files.AddRange(below);
        return files;
    }

    private bool ExistingDirectoryThroughLink(string key)
    {
        string current = _rootDirectory;
        foreach (string part in key.Split('/'))
        {
            current = Path.Combine(current, part);
            if (new DirectoryInfo(current).LinkTarget is not null)
            {
                _log.Warning($"Asset folder '{key}' is reached through a link; links in the assets folder are not followed.");
                return true;
            }
        }
        return false;
    }

    private T? Read<T>(string file, string key, LogLevel failureLevel) where T : class
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Exception($"Reading asset '{key}' failed", e);
            return null;
        }
        if (JsonHelper.TryDeserialize(text, out T? value, out string? error))
        {
            return value;
        }
        _log.Write(failureLevel, $"Asset '{key}' is not a {typeof(T).Name}: {error}", null);
        return null;
    }
}
