using System.Text.Json;

namespace Swarmline.AdsBackend;

/// <summary>Opening and parsing the backend's JSON data files (policies, geo table) with errors that name the file.</summary>
internal static class JsonDataFile
{
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    public static FileStream Open(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The {what} file '{path}' does not exist.", path);
        }
        return File.OpenRead(path);
    }

    /// <summary>Parses a document whose top level must be an object; dispose the result.</summary>
    /// <exception cref="InvalidDataException">The document is not valid JSON or its top level is not an object.</exception>
    public static JsonDocument ParseObject(Stream json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message}).", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new InvalidDataException($"{source}: the top level must be an object.");
        }
        return document;
    }
}
