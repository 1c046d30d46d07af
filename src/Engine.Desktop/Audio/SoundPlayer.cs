using Raylib_cs;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests with the registered sounds (loaded when they are registered),
/// a few voices per sound so quick repeats overlap. Without an audio device the game runs silently after one warning; requests
/// are still drained so the queue never fills.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;

    // By handle id: index 0 (no sound) stays empty.
    private readonly List<Sound[]?> _voices = new() { null };
    private readonly List<int> _nextVoice = new() { 0 };
    private readonly Dictionary<AudioSource, Sound> _lastVoice = new();
    private readonly List<(AudioSource Source, Sound Voice)> _loops = new();
    private readonly List<AudioRequest> _requests = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _ready;
    private SoundCatalog? _catalog;

    public SoundPlayer(Log log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
        }
    }

    public bool Ready => _ready;

    /// <summary>Plays, stops and loops this frame's requests.</summary>
    public void Update(EngineContext engine)
    {
        _requests.Clear();
        engine.Audio.Drain(_requests);
        if (!_ready)
        {
            return;
        }
        Load(engine.Audio.Sounds);
        for (int i = 0; i < _requests.Count; i++)
        {
            AudioRequest r = _requests[i];
            if (r.Kind == AudioRequestKind.Stop)
            {
                Stop(r.Source);
                continue;
            }
            if (r.Clip is null)
            {
                continue;
            }
            int id = r.Clip.Sound.Id;
            Sound[]? voices = id > 0 && id < _voices.Count ? _voices[id] : null;
            if (voices is null)
            {
                if (_warned.Add(r.Clip.Name))
                {
                    _log.Warning($"No registered sound for the clip '{r.Clip.Name}'; it stays silent.");
                }
                continue;
            }
            if (r.Kind == AudioRequestKind.Play)
            {
                Stop(r.Source);
            }
            int k = _nextVoice[id];
            _nextVoice[id] = (k + 1) % voices.Length;
            Sound voice = voices[k];
            Raylib.SetSoundVolume(voice, r.Volume);
            Raylib.SetSoundPitch(voice, r.Pitch);
            Raylib.PlaySound(voice);
            _lastVoice[r.Source] = voice;
            if (r.Loop)
            {
                _loops.Add((r.Source, voice));
            }
        }
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            (AudioSource source, Sound voice) = _loops[i];
            if (!source.IsAlive() || !source.IsPlaying)
            {
                _loops.RemoveAt(i);
            }
            else if (!Raylib.IsSoundPlaying(voice))
            {
                Raylib.PlaySound(voice);
            }
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        UnloadAll();
        Raylib.CloseAudioDevice();
    }

    // Sounds registered since the last frame; a different catalog replaces them all.
    private void Load(SoundCatalog catalog)
    {
        if (!ReferenceEquals(catalog, _catalog))
        {
            UnloadAll();
            _catalog = catalog;
        }
        IReadOnlyList<SoundRecipe> recipes = catalog.Recipes;
        for (int i = _voices.Count - 1; i < recipes.Count; i++)
        {
            _voices.Add(LoadVoices(recipes[i]));
            _nextVoice.Add(0);
        }
    }

    private static Sound[] LoadVoices(SoundRecipe recipe)
    {
        short[] samples = recipe.MakeSamples();
        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)recipe.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < VoicesPerClip; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }
        return voices;
    }

    private void UnloadAll()
    {
        for (int k = 1; k < _voices.Count; k++)
        {
            Sound[] voices = _voices[k]!;
            for (int i = voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        _voices.RemoveRange(1, _voices.Count - 1);
        _nextVoice.RemoveRange(1, _nextVoice.Count - 1);
        _lastVoice.Clear();
        _loops.Clear();
    }

    private void Stop(AudioSource source)
    {
        if (_lastVoice.Remove(source, out Sound voice))
        {
            Raylib.StopSound(voice);
        }
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_loops[i].Source, source))
            {
                _loops.RemoveAt(i);
            }
        }
    }
}
