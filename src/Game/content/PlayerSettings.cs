using Swarmline.Engine;
using Swarmline.Engine.Storage;

namespace Swarmline.Game.Content;

/// <summary>
/// The player's settings in the persistent store beside the progress: sound levels (0 to 100), mute,
/// screen shake and full screen (0 or 1). Values are read straight from the store, limited to their
/// range, so an edited or damaged file gives a sensible setting rather than a broken one.
/// </summary>
public static class PlayerSettings
{
    public const string SfxVolumeKey = "SfxVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string MutedKey = "Muted";

    /// <summary>The presenter's key for its haptic stand-in; it reads the value at each pulse.</summary>
    public const string ScreenShakeKey = "ScreenShake";

    /// <summary>The presenter's key for a full-screen window; it follows the value.</summary>
    public const string FullScreenKey = "FullScreen";

    public const int MaxVolume = 100;
    public const int VolumeStep = 10;
    public const int DefaultSfxVolume = 100;
    public const int DefaultMusicVolume = 70;

    public static int SfxVolume(KeyValueStore store) => Volume(store, SfxVolumeKey, DefaultSfxVolume);

    public static int MusicVolume(KeyValueStore store) => Volume(store, MusicVolumeKey, DefaultMusicVolume);

    public static bool Muted(KeyValueStore store) => Flag(store, MutedKey, false);

    public static bool ScreenShake(KeyValueStore store) => Flag(store, ScreenShakeKey, true);

    public static bool FullScreen(KeyValueStore store) => Flag(store, FullScreenKey, false);

    /// <summary>Stores a volume, limited to 0..100, and applies the sound settings at once.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not one of the two volume keys.</exception>
    public static void SetVolume(EngineContext engine, string key, int value)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (key is not (SfxVolumeKey or MusicVolumeKey))
        {
            throw new ArgumentException($"'{key}' is not a volume setting; use {SfxVolumeKey} or {MusicVolumeKey}.", nameof(key));
        }
        engine.Store.SetInt(key, Math.Clamp(value, 0, MaxVolume));
        Apply(engine);
    }

    /// <summary>Stores an on/off setting as 1 or 0 and applies the sound settings at once.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not one of the three on/off keys.</exception>
    public static void SetFlag(EngineContext engine, string key, bool on)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (key is not (MutedKey or ScreenShakeKey or FullScreenKey))
        {
            throw new ArgumentException($"'{key}' is not an on/off setting; use {MutedKey}, {ScreenShakeKey} or {FullScreenKey}.", nameof(key));
        }
        engine.Store.SetInt(key, on ? 1 : 0);
        Apply(engine);
    }

    /// <summary>Gives the engine's audio the stored levels and mute; screen shake and full screen are the presenter's to read.</summary>
    public static void Apply(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        KeyValueStore store = engine.Store;
        engine.Audio.EffectsVolume = SfxVolume(store) / (float)MaxVolume;
        engine.Audio.MusicVolume = MusicVolume(store) / (float)MaxVolume;
        engine.Audio.Muted = Muted(store);
    }

    private static int Volume(KeyValueStore store, string key, int fallback) => Math.Clamp(store.GetInt(key, fallback), 0, MaxVolume);

    // Anything but 0 is on, as the presenter reads the shake key.
    private static bool Flag(KeyValueStore store, string key, bool fallback) => store.GetInt(key, fallback ? 1 : 0) != 0;
}
