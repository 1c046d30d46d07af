using Raylib_cs;
using Swarmline.Engine.Audio;

namespace Swarmline.Engine.Desktop.Audio;

/// <summary>
/// A looping clip played as a stream fed from its samples, so the end runs straight into the start (a
/// sound replayed when it ends leaves a gap of up to a frame). Its level can change while it plays.
/// </summary>
internal sealed unsafe class LoopVoice : IDisposable
{
    // Frames per half of the stream's buffer: 186 ms at 44.1 kHz, so one slow frame does not starve it.
    public const int ChunkFrames = 8192;

    private readonly short[] _samples;
    private readonly short[] _chunk = new short[ChunkFrames];
    private readonly float _baseVolume;
    private AudioStream _stream;
    private int _cursor;
    private float _level = -1f;

    public LoopVoice(AudioRequest request, short[] samples, int sampleRate)
    {
        Source = request.Source;
        IsMusic = request.IsMusic;
        _samples = samples;
        _baseVolume = request.Volume;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        Raylib.SetAudioStreamPitch(_stream, request.Pitch);
    }

    public AudioSource Source { get; }

    public bool IsMusic { get; }

    /// <summary>Fills the stream's buffer and starts it at <paramref name="level"/> times the request's volume; returns the frames queued.</summary>
    public int Start(float level)
    {
        int frames = Feed(level);
        Raylib.PlayAudioStream(_stream);
        return frames;
    }

    /// <summary>Tops up whatever half of the buffer has been played and applies the player's level of the moment; returns the frames queued.</summary>
    public int Feed(float level)
    {
        int frames = 0;
        if (level != _level)
        {
            _level = level;
            Raylib.SetAudioStreamVolume(_stream, _baseVolume * level);
        }
        // At most both halves a frame: a device that drains without a clock (a null sink) cannot hold the frame here.
        for (int half = 0; half < 2 && Raylib.IsAudioStreamProcessed(_stream); half++)
        {
            _cursor = Fill(_samples, _cursor, _chunk);
            fixed (short* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
            }
            frames += ChunkFrames;
        }
        return frames;
    }

    /// <summary>Holds the loop where it is, or goes on from there.</summary>
    public void Hold(bool held)
    {
        if (held)
        {
            Raylib.PauseAudioStream(_stream);
        }
        else
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    /// <summary>Copies the loop from <paramref name="cursor"/> into all of <paramref name="into"/>, wrapping to its start as often as needed; returns where to go on.</summary>
    public static int Fill(ReadOnlySpan<short> loop, int cursor, Span<short> into)
    {
        if (loop.IsEmpty)
        {
            into.Clear();
            return 0;
        }
        int written = 0;
        while (written < into.Length)
        {
            int n = Math.Min(into.Length - written, loop.Length - cursor);
            loop.Slice(cursor, n).CopyTo(into[written..]);
            written += n;
            cursor = (cursor + n) % loop.Length;
        }
        return cursor;
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
    }
}
