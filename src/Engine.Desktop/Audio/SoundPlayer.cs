using Raylib_cs;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests with the synthesised clips, a few voices per clip so quick
/// repeats overlap. Without an audio device the game runs silently after one warning; requests
/// are still drained so the queue never fills.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _lastVoice = new();
    private readonly List<(AudioSource Source, Sound Voice)> _loops = new();
    private readonly List<AudioRequest> _requests = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _ready;

    public SoundPlayer(Log log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
            return;
        }
        foreach (string name in SoundSynth.Names)
        {
            short[] samples = SoundSynth.Make(name);
            Sound sound;
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = SoundSynth.SampleRate,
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
            _voices[name] = voices;
            _nextVoice[name] = 0;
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
            if (!_voices.TryGetValue(r.Clip.Name, out Sound[]? voices))
            {
                if (_warned.Add(r.Clip.Name))
                {
                    _log.Warning($"No sound for the clip '{r.Clip.Name}'; it stays silent.");
                }
                continue;
            }
            if (r.Kind == AudioRequestKind.Play)
            {
                Stop(r.Source);
            }
            int k = _nextVoice[r.Clip.Name];
            _nextVoice[r.Clip.Name] = (k + 1) % voices.Length;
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
        foreach (Sound[] voices in _voices.Values)
        {
            for (int i = voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        Raylib.CloseAudioDevice();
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
