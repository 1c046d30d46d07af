using Raylib_cs;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests with the registered sounds (made on worker threads when they are
/// registered, so the first frames do not wait for the music, and loaded as each is done),
/// a few voices per sound so quick repeats overlap and a burst cannot pile up more than that. Looping
/// requests stream their samples without a seam. Every sound is scaled by the player's level for its
/// kind (effects or music, 0 when muted); a playing loop follows a change at once. Music holds while the
/// application is paused (a full-screen advert, the window minimised) and goes on from there. Without an audio
/// device the game runs silently after one warning; requests are still drained so the queue never fills.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;

    // By handle id: index 0 (no sound) stays empty.
    private readonly List<Sound[]?> _voices = new() { null };
    private readonly List<int> _nextVoice = new() { 0 };
    private readonly List<short[]?> _samples = new() { null };
    private readonly List<Task<short[]>?> _making = new() { null };
    private readonly List<AudioRequest> _waitingLoops = new();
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
    private long _makingSince;
    private bool _musicHeld;

    /// <param name="log">Where a missing device is told.</param>
    /// <param name="deviceOpening">The device's opening, started by <see cref="OpenDevice"/>; waited for here.</param>
    public SoundPlayer(Log log, Task deviceOpening)
    {
        ArgumentNullException.ThrowIfNull(deviceOpening);
        _log = log;
        deviceOpening.GetAwaiter().GetResult();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
        }
    }

    public bool Ready => _ready;

    /// <summary>Opens the audio device on a worker: it touches no window, so it may run while the window opens.</summary>
    public static Task OpenDevice() => Task.Run(Raylib.InitAudioDevice);

    /// <summary>Closes a device <see cref="OpenDevice"/> opened for a window that did not open.</summary>
    public static void Discard(Task deviceOpening)
    {
        ArgumentNullException.ThrowIfNull(deviceOpening);
        deviceOpening.GetAwaiter().GetResult();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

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
        HoldMusic(engine.Application.IsPaused);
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
            if (voices is null && id > 0 && id < _making.Count && _making[id] is not null)
            {
                // Still being made: a loop starts once it is, an effect this early is let go.
                if (r.Loop)
                {
                    Stop(r.Source);
                    _waitingLoops.Add(r);
                }
                continue;
            }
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
                StartLoop(r, level);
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
            if (_lastVoice.Count > 64)
            {
                ForgetDeadSources();
            }
        }
        for (int i = _waitingLoops.Count - 1; i >= 0; i--)
        {
            AudioRequest r = _waitingLoops[i];
            int id = r.Clip!.Sound.Id;
            if (_voices[id] is not null || _making[id] is null)
            {
                _waitingLoops.RemoveAt(i);
                if (_voices[id] is not null && r.Source.IsAlive() && r.Source.IsPlaying)
                {
                    StartLoop(r, audio.LevelOf(r.IsMusic));
                }
            }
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

    private void StartLoop(in AudioRequest r, float level)
    {
        int id = r.Clip!.Sound.Id;
        var loop = new LoopVoice(r, _samples[id]!, _catalog!.Recipes[id - 1].SampleRate);
        _streamedFrames += loop.Start(level);
        if (_musicHeld && loop.IsMusic)
        {
            loop.Hold(true);
        }
        _loops.Add(loop);
        _looped++;
    }

    private void HoldMusic(bool held)
    {
        if (held == _musicHeld)
        {
            return;
        }
        _musicHeld = held;
        for (int i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].IsMusic)
            {
                _loops[i].Hold(held);
            }
        }
    }

    // Sounds registered since the last frame start being made; those made since are loaded. A different
    // catalog replaces them all.
    private void Load(SoundCatalog catalog)
    {
        if (!ReferenceEquals(catalog, _catalog))
        {
            UnloadAll();
            _catalog = catalog;
        }
        IReadOnlyList<SoundRecipe> recipes = catalog.Recipes;
        if (_voices.Count - 1 < recipes.Count && _makingSince == 0)
        {
            _makingSince = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        for (int i = _voices.Count - 1; i < recipes.Count; i++)
        {
            SoundRecipe recipe = recipes[i];
            _voices.Add(null);
            _samples.Add(null);
            _nextVoice.Add(0);
            _making.Add(Task.Run(recipe.MakeSamples));
        }
        if (_makingSince == 0)
        {
            return;
        }
        bool waiting = false;
        for (int id = 1; id < _making.Count; id++)
        {
            Task<short[]>? making = _making[id];
            if (making is null)
            {
                continue;
            }
            if (!making.IsCompleted)
            {
                waiting = true;
                continue;
            }
            _making[id] = null;
            if (making.IsCompletedSuccessfully)
            {
                // The samples stay for loops, which stream them.
                _samples[id] = making.Result;
                _voices[id] = LoadVoices(recipes[id - 1], making.Result);
            }
            else
            {
                _log.Warning($"The sound '{recipes[id - 1].Name}' could not be made ({making.Exception?.GetBaseException().Message}); it stays silent.");
            }
        }
        if (!waiting)
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(_makingSince).TotalMilliseconds;
            _log.Info($"Sound: {recipes.Count} sounds made and loaded in {ms:F0} ms.");
            _makingSince = 0;
        }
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
            if (_voices[k] is not Sound[] voices)
            {
                continue;
            }
            for (int i = voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        _voices.RemoveRange(1, _voices.Count - 1);
        _nextVoice.RemoveRange(1, _nextVoice.Count - 1);
        _samples.RemoveRange(1, _samples.Count - 1);
        _making.RemoveRange(1, _making.Count - 1);
        _waitingLoops.Clear();
        _makingSince = 0;
        _lastVoice.Clear();
        foreach (LoopVoice loop in _loops)
        {
            loop.Dispose();
        }
        _loops.Clear();
    }

    // A source destroyed after its sound ended never asks to stop; holding it would hold its whole old scene.
    private void ForgetDeadSources()
    {
        foreach (AudioSource source in _lastVoice.Keys)
        {
            if (!source.IsAlive())
            {
                _lastVoice.Remove(source);
            }
        }
    }

    private void Stop(AudioSource source)
    {
        for (int i = _waitingLoops.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_waitingLoops[i].Source, source))
            {
                _waitingLoops.RemoveAt(i);
            }
        }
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
