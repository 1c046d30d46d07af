using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>
/// One run of the game: the level scenes read from their files, the boot scene that starts the
/// stored level, the optional autoplay bot, and the wins and losses of this run.
/// </summary>
public sealed class GameSession
{
    private readonly EngineContext _engine;
    private readonly bool _autoplay;

    private GameSession(EngineContext engine, IReadOnlyList<LevelData> levels, LevelSettings settings, bool autoplay)
    {
        _engine = engine;
        _autoplay = autoplay;
        GameArt.Register(engine);
        // The player's sound settings hold from the first frame, before any level has shown them.
        PlayerSettings.Apply(engine);
        Levels = levels;
        for (int i = 0; i < levels.Count; i++)
        {
            engine.Scenes.Register(LevelSceneBuilder.Definition(levels[i], i + 1, settings));
        }
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public IReadOnlyList<LevelData> Levels { get; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    /// <summary>The folder of the level files shipped beside the executable.</summary>
    public static string DefaultLevelsDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>Reads every level file and registers the level scenes.</summary>
    /// <exception cref="LevelFileException">A level file is missing or not valid.</exception>
    public static GameSession Create(EngineContext engine, string levelsDirectory, LevelSettings settings, bool autoplay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(levelsDirectory);
        ArgumentNullException.ThrowIfNull(settings);
        return Create(engine, LevelLoader.LoadAll(levelsDirectory), settings, autoplay);
    }

    /// <summary>Registers the level scenes of <paramref name="levels"/>, read beforehand (<see cref="LevelLoader.LoadAll"/> touches no engine).</summary>
    public static GameSession Create(EngineContext engine, IReadOnlyList<LevelData> levels, LevelSettings settings, bool autoplay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(settings);
        return new GameSession(engine, levels, settings, autoplay);
    }

    /// <summary>Parses KEY=VALUE for one of the nine progress keys.</summary>
    /// <returns>Null when it is fine, else what is wrong.</returns>
    public static string? TryParseSetting(string text, out string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        key = "";
        value = 0;
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return $"--set needs KEY=VALUE, not '{text}'.";
        }
        string k = text[..eq];
        string v = text[(eq + 1)..];
        bool known = false;
        foreach (KeyValuePair<string, int> entry in SaveController.Keys)
        {
            known |= entry.Key == k;
        }
        if (!known)
        {
            var names = new List<string>();
            foreach (KeyValuePair<string, int> entry in SaveController.Keys)
            {
                names.Add(entry.Key);
            }
            return $"--set: unknown key '{k}'; the keys are {string.Join(", ", names)}.";
        }
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
        {
            return $"--set {k}: '{v}' is not a whole number from {int.MinValue} to {int.MaxValue}.";
        }
        key = k;
        value = parsed;
        return null;
    }

    /// <summary>Builds the boot scene: the loader of the stored level, and the bot when autoplay is on.</summary>
    public void BuildBoot(EngineContext c, Scene scene)
    {
        _ = scene;
        new GameObject(c, "Boot").AddComponent<BootLoader>();
        AddAutoplayBot(c);
    }

    /// <summary>With autoplay, the bot that outlives every level, made by the first boot.</summary>
    internal void AddAutoplayBot(EngineContext c)
    {
        if (_autoplay && c.FindObjectOfType<AutoplayBot>() is null)
        {
            var bot = new GameObject(c, "Autoplay");
            bot.AddComponent<AutoplayBot>();
            bot.DontDestroyOnLoad();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        _ = scene;
        GameManager? hub = _engine.FindObjectOfType<GameManager>();
        if (hub is null)
        {
            return;
        }
        hub.WinGame += () => Wins++;
        hub.LoseGame += () => Losses++;
    }
}
