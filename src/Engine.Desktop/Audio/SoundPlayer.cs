using Raylib_cs;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests with the registered sounds (loaded when they are registered),
/// a few voices per sound so quick repeats overlap and a burst cannot pile up more than that. Looping
/// requests stream their samples without a seam. Every sound is scaled by the player's level for its
/// kind (effects or music, 0 when muted); a playing loop follows a change at once. Without an audio
/// device the game runs silently after one warning; requests are still drained so the queue never fills.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;

    // By handle id: index 0 (no sound) stays empty.
    private readonly List<Sound[]?> _voices = new() { null };
    private readonly List<int> _nextVoice = new() { 0 };
    private readonly List<short[]?> _samples = new() { null };
    private readonly Dictionary<AudioSource, Sound> _lastVoice = new();
    private readonly List<LoopVoice> _loops = new();
    private readonly List<AudioRequest> _requests = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _ready;
    private SoundCatalog? _catalog;
    private long _played;
    private long _looped;
    private long _streamedFrames;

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
        AudioSystem audio = engine.Audio;
        Load(audio.Sounds);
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
            float level = audio.LevelOf(r.IsMusic);
            if (r.Loop)
            {
                var loop = new LoopVoice(r, _samples[id]!, _catalog!.Recipes[id - 1].SampleRate);
                _streamedFrames += loop.Start(level);
                _loops.Add(loop);
                _looped++;
                continue;
            }
            int k = _nextVoice[id];
            _nextVoice[id] = (k + 1) % voices.Length;
            Sound voice = voices[k];
            Raylib.SetSoundVolume(voice, r.Volume * level);
            Raylib.SetSoundPitch(voice, r.Pitch);
            Raylib.PlaySound(voice);
            _played++;
            _lastVoice[r.Source] = voice;
        }
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            LoopVoice loop = _loops[i];
            if (!loop.Source.IsAlive() || !loop.Source.IsPlaying)
            {
                loop.Dispose();
                _loops.RemoveAt(i);
            }
            else
            {
                _streamedFrames += loop.Feed(audio.LevelOf(loop.IsMusic));
            }
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        _log.Info($"Sound: {_played} effects and {_looped} loops played, {_streamedFrames / (double)ToneSynth.SampleRate:F1} s of loops streamed.");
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
        if (_voices.Count - 1 >= recipes.Count)
        {
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int first = _voices.Count - 1;
        for (int i = first; i < recipes.Count; i++)
        {
            // The samples stay for loops, which stream them.
            short[] samples = recipes[i].MakeSamples();
            _voices.Add(LoadVoices(recipes[i], samples));
            _samples.Add(samples);
            _nextVoice.Add(0);
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _log.Info($"Sound: {recipes.Count - first} sounds made and loaded in {ms:F0} ms.");
    }

    private static Sound[] LoadVoices(SoundRecipe recipe, short[] samples)
    {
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
        _samples.RemoveRange(1, _samples.Count - 1);
        _lastVoice.Clear();
        foreach (LoopVoice loop in _loops)
        {
            loop.Dispose();
        }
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
                _loops[i].Dispose();
                _loops.RemoveAt(i);
            }
        }
    }
}
