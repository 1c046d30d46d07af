/*
 * Exercises the engine's AssetLoader, which finds assets by a relative path among objects
 * registered in code and JSON files below a root folder. The constructor points the loader at a
 * fresh temporary folder and captures the engine's log, so a test sees just the files it writes.
 * Most tests put files down with Write, register objects, then compare what Load and LoadAll
 * return. The rest cover refused paths, symbolic links and a root that does not exist.
 */
using Swarmline.Engine.Assets;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Tests.Storage;

namespace Swarmline.Engine.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _logs = new();
    private readonly AssetLoader _loader;

    public AssetLoaderTests()
    {
        _engine.Log.AddSink(_logs);
        _loader = _engine.Assets;
        _loader.RootDirectory = _folder.Path;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Holds public fields rather than properties, so loading it also shows that the loader fills
    /// fields from JSON.
    /// </summary>
    public sealed class Tuning
    {
        public string name = "";
        public int value;
    }

    /// <summary>
    /// Creates the parent folders first, because WriteAllText does not. The path is relative to the
    /// assets root and, unlike the one given to Load, includes the extension.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(_folder.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Load_should_read_a_json_file_into_the_asked_type_and_give_null_when_nothing_is_there()
    {
        // The file says Value while the field is value, so the match must ignore case.
        Write("configs/speed.json", """{ "name": "speed", "Value": 7 }""");

        Tuning? tuning = _loader.Load<Tuning>("configs/speed");

        Assert.NotNull(tuning);
        Assert.Equal(("speed", 7), (tuning.name, tuning.value));
        // A missing file, a path that is a folder and an empty path each give null rather than an
        // exception; LoadAll answers an unknown path with an empty array.
        Assert.Null(_loader.Load<Tuning>("configs/missing"));
        Assert.Null(_loader.Load<Tuning>("configs"));
        Assert.Null(_loader.Load<Tuning>(""));
        Assert.Empty(_loader.LoadAll<Tuning>("nowhere"));
    }

    [Fact]
    public void Load_should_log_a_file_that_is_not_the_asked_type_and_give_null()
    {
        // Wrong in two ways: the text cannot be a number, and the closing brace is missing. Load
        // reports this as an error, whereas LoadAll gives a warning for a file it leaves out.
        Write("broken.json", "{ \"value\": \"seven\" ");

        Assert.Null(_loader.Load<Tuning>("broken"));
        Assert.True(_logs.Contains(LogLevel.Error, "Asset 'broken' is not a Tuning"));
    }

    [Fact]
    public void Registered_assets_should_be_found_before_files_and_by_type()
    {
        var template = new Template("bee", _ => { });
        var registered = new Tuning { name = "code", value = 1 };
        _loader.Register("templates/bee", template);
        _loader.Register("configs/speed", registered);
        Write("configs/speed.json", """{ "name": "file", "value": 2 }""");

        Assert.Same(template, _loader.Load<Template>("templates/bee"));
        // Doubled and trailing slashes are ignored, and a registered object is also found through
        // a base type.
        Assert.Same(template, _loader.Load<object>("templates//bee/"));
        Assert.Same(registered, _loader.Load<Tuning>("configs/speed"));
        Assert.Null(_loader.Load<Template>("configs/speed"));
        Assert.Null(_loader.Load<Tuning>("templates/bee"));
        // Once the object is unregistered, the same path gives the file, which shows that the
        // object had hidden it and not replaced it.
        Assert.True(_loader.Unregister("configs/speed", registered));
        Assert.Equal("file", _loader.Load<Tuning>("configs/speed")!.name);
    }

    [Fact]
    public void LoadAll_should_gather_registered_assets_then_files_at_and_below_the_path_in_path_order()
    {
        // Files and objects are added out of order, so the sorted result cannot come from the
        // order of creation.
        Write("levels/b.json", """{ "name": "b" }""");
        Write("levels/a.json", """{ "name": "a" }""");
        Write("levels/extra/c.json", """{ "name": "c" }""");
        Write("levels.json", """{ "name": "whole" }""");
        Write("levelsx/d.json", """{ "name": "outside" }""");
        Write("levels/notes.txt", "not an asset");
        _loader.Register("levels/z", new Tuning { name = "code z" });
        _loader.Register("levels/m", new Tuning { name = "code m" });
        _loader.Register("levelsy", new Tuning { name = "code outside" });

        string[] names = Array.ConvertAll(_loader.LoadAll<Tuning>("levels"), t => t.name);

        // Registered objects come first, then files, each group in path order. levels.json counts
        // as being at the path itself. levelsx and levelsy share just the leading letters, so
        // matching goes by whole path segments.
        Assert.Equal(new[] { "code m", "code z", "whole", "a", "b", "c" }, names);
        // An empty path covers the whole root: three registered objects and five JSON files. The
        // text file is not counted.
        Assert.Equal(8, _loader.LoadAll<Tuning>("").Length);
    }

    [Fact]
    public void LoadAll_should_leave_out_and_warn_about_files_that_are_not_the_asked_type()
    {
        Write("mixed/good.json", """{ "name": "good" }""");
        // This is valid JSON, but an array cannot become a Tuning. It is dropped with a warning
        // and the good file is still returned.
        Write("mixed/bad.json", "[1, 2]");

        Tuning[] all = _loader.LoadAll<Tuning>("mixed");

        Assert.Equal("good", Assert.Single(all).name);
        Assert.True(_logs.Contains(LogLevel.Warning, "Asset 'mixed/bad' is not a Tuning"));
    }

    [Fact]
    public void Code_built_types_should_never_be_read_from_files()
    {
        // The file exists and is valid JSON, yet both calls find nothing and log nothing, so the
        // type is ruled out without a complaint about the content.
        Write("templates/bee.json", """{ "Name": "bee" }""");

        Assert.Null(_loader.Load<Template>("templates/bee"));
        Assert.Empty(_loader.LoadAll<Template>("templates"));
        Assert.Empty(_logs.Lines);
    }

    /// <summary>
    /// Covers climbing out with dots, a dot segment that would stay inside, rooted paths, a
    /// backslash, a drive letter and a NUL character. Load, LoadAll and Register must refuse each
    /// alike, by throwing rather than returning null.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("configs/../../secret")]
    [InlineData("./configs")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\secret")]
    [InlineData("C:/secret")]
    [InlineData("configs/se\0cret")]
    public void Paths_that_leave_the_assets_folder_should_be_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => _loader.Load<Tuning>(path));
        Assert.Throws<ArgumentException>(() => _loader.LoadAll<Tuning>(path));
        Assert.Throws<ArgumentException>(() => _loader.Register(path, new Tuning()));
    }

    [Fact]
    public void Null_arguments_and_registering_the_folder_itself_should_be_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _loader.Load<Tuning>(null!));
        Assert.Throws<ArgumentNullException>(() => _loader.Register("a", null!));
        // Assert.Throws wants the exact type, so an ArgumentNullException would not pass here. A
        // lone slash names the root folder, which cannot hold an object itself.
        Assert.Throws<ArgumentException>(() => _loader.Register("/", new Tuning()));
    }

    [Fact]
    public void Links_inside_the_assets_folder_should_not_be_followed()
    {
        // The link targets hold a real, readable JSON file, so a null result means that the link
        // was not followed and not that there was nothing to read.
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("secret.json"), """{ "name": "secret" }""");
        Directory.CreateDirectory(Path.Combine(_folder.Path, "configs"));
        File.CreateSymbolicLink(Path.Combine(_folder.Path, "configs", "secret.json"), outside.File("secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "linked"), outside.Path);

        Assert.Null(_loader.Load<Tuning>("configs/secret"));
        Assert.Null(_loader.Load<Tuning>("linked/secret"));
        // Listing is checked from the linked file's folder, from the linked folder itself and from
        // the root, since a recursive walk could reach the target by any of these.
        Assert.Empty(_loader.LoadAll<Tuning>("configs"));
        Assert.Empty(_loader.LoadAll<Tuning>("linked"));
        Assert.Empty(_loader.LoadAll<Tuning>(""));
    }

    [Fact]
    public void A_missing_assets_folder_should_hold_nothing()
    {
        // The folder is never created, and the loader must treat it as empty instead of throwing.
        _loader.RootDirectory = Path.Combine(_folder.Path, "absent");

        Assert.Null(_loader.Load<Tuning>("configs/speed"));
        Assert.Empty(_loader.LoadAll<Tuning>(""));
    }
}
