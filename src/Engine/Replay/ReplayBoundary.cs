using System.Buffers.Binary;
using System.Numerics;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Replay;

/// <summary>
/// Where the host meets the engine, recorded or fed. What a session cannot make again by itself
/// passes here: the host's calls between frames (pointer, key axis, keys, window state, screen size
/// and safe area), each frame's time (which is also the real-time clock's step), the wall clock, and
/// the HTTP answers with the place among the frame's main-thread callbacks at which each arrived.
/// The game's own calls made during a frame (the autoplay bot's taps) are neither recorded nor
/// ignored: playback makes them again. The ads SDK moves in lockstep with the frames, so its
/// callbacks come again by themselves.
/// </summary>
public sealed partial class ReplayBoundary : IDisposable
{
    /// <summary>Frames per block written while recording: a kill loses at most this many.</summary>
    public const int FramesPerBlock = 10;

    /// <summary>Frames between the checks of where the session stood, which playback compares with its own.</summary>
    public const int FramesPerCheck = 60;

    private readonly EngineContext _context;
    private readonly byte[] _fields = new byte[ReplayFormat.MaxFieldBytes];
    private ReplayWriter? _writer;
    private int _framesInBlock;

    internal ReplayBoundary(EngineContext context) => _context = context;

    /// <summary>Off, recording or playing.</summary>
    public ReplayState State { get; private set; }

    /// <summary>The file being recorded, once it is open; null otherwise.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>Bytes of the recording on disk so far.</summary>
    public long RecordedBytes => _writer?.BytesWritten ?? 0;

    /// <summary>Starts recording; records wait in memory until <see cref="OpenRecording(string, ReadOnlySpan{byte})"/> names the file.</summary>
    /// <exception cref="InvalidOperationException">Already recording or playing.</exception>
    public void StartRecording()
    {
        if (State != ReplayState.Off)
        {
            throw new InvalidOperationException($"The replay boundary is {State}, not off.");
        }
        _writer = new ReplayWriter();
        State = ReplayState.Recording;
    }

    /// <summary>Creates <paramref name="path"/> with the game's <paramref name="header"/> and writes to it from now on.</summary>
    /// <exception cref="InvalidOperationException">Not recording, or the file is open already.</exception>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void OpenRecording(string path, ReadOnlySpan<byte> header)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (State != ReplayState.Recording || _writer!.IsOpen)
        {
            throw new InvalidOperationException("A recording file can only be opened once, after StartRecording.");
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        try
        {
            _writer.Open(stream, header);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        RecordingPath = path;
    }

    /// <summary>Records how the session ended and closes the file; the boundary is off afterwards.</summary>
    public void EndRecording(bool quit)
    {
        if (State != ReplayState.Recording)
        {
            return;
        }
        _fields[0] = quit ? (byte)1 : (byte)0;
        _writer!.Add(ReplayRecordKind.End, _fields.AsSpan(0, 1));
        StopRecording();
    }

    /// <summary>Closes a recording (without an end record, as a crash leaves it) or stops playing.</summary>
    public void Dispose()
    {
        if (State == ReplayState.Recording)
        {
            StopRecording();
        }
        _player = null;
        State = ReplayState.Off;
    }

    /// <summary>Host: the pointer. True when the call is to be ignored (playback feeds its own).</summary>
    internal bool Pointer(bool held, Vector2 position)
    {
        if (State == ReplayState.Off)
        {
            return false;
        }
        _fields[0] = held ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(1), position.X);
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(5), position.Y);
        return HostCall(ReplayRecordKind.PointerState, 9);
    }

    /// <summary>Host: the key steering axis.</summary>
    internal bool KeyboardAxis(float horizontal, float vertical)
    {
        if (State == ReplayState.Off)
        {
            return false;
        }
        BinaryPrimitives.WriteSingleLittleEndian(_fields, horizontal);
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(4), vertical);
        return HostCall(ReplayRecordKind.KeyboardAxis, 8);
    }

    /// <summary>Host: the screen size.</summary>
    internal bool ScreenSize(int width, int height)
    {
        if (State == ReplayState.Off)
        {
            return false;
        }
        BinaryPrimitives.WriteInt32LittleEndian(_fields, width);
        BinaryPrimitives.WriteInt32LittleEndian(_fields.AsSpan(4), height);
        return HostCall(ReplayRecordKind.ScreenSize, 8);
    }

    /// <summary>Host: the safe area.</summary>
    internal bool SafeArea(Rect safeArea)
    {
        if (State == ReplayState.Off)
        {
            return false;
        }
        BinaryPrimitives.WriteSingleLittleEndian(_fields, safeArea.X);
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(4), safeArea.Y);
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(8), safeArea.Width);
        BinaryPrimitives.WriteSingleLittleEndian(_fields.AsSpan(12), safeArea.Height);
        return HostCall(ReplayRecordKind.SafeArea, 16);
    }

    /// <summary>Host: a key of the game's own was pressed (its number in the input state's key list).</summary>
    internal bool Key(int key)
    {
        _fields[0] = (byte)key;
        return State != ReplayState.Off && HostCall(ReplayRecordKind.Key, 1);
    }

    /// <summary>Host: the window's focus and whether it is minimised.</summary>
    internal bool WindowState(bool focused, bool minimised)
    {
        _fields[0] = (byte)((focused ? 1 : 0) | (minimised ? 2 : 0));
        return State != ReplayState.Off && HostCall(ReplayRecordKind.WindowState, 1);
    }

    /// <summary>The frame about to run: records its time, or feeds the recorded calls and gives the recorded time instead.</summary>
    internal float BeginStep(float deltaTime)
    {
        if (State == ReplayState.Recording)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_fields, deltaTime);
            _writer!.Add(ReplayRecordKind.Step, _fields.AsSpan(0, 4));
            return deltaTime;
        }
        return State == ReplayState.Playing ? FeedStep(deltaTime) : deltaTime;
    }

    /// <summary>The frame has ended: every few frames the records reach the disk.</summary>
    internal void EndStep()
    {
        bool check = _context.Time.FrameCount % FramesPerCheck == 0;
        if (State == ReplayState.Recording)
        {
            if (check)
            {
                BinaryPrimitives.WriteInt64LittleEndian(_fields, _context.ObjectsMade);
                BinaryPrimitives.WriteDoubleLittleEndian(_fields.AsSpan(8), _context.Time.Time);
                _writer!.Add(ReplayRecordKind.Check, _fields.AsSpan(0, 16));
            }
            if (++_framesInBlock >= FramesPerBlock)
            {
                _framesInBlock = 0;
                FlushRecording();
            }
        }
        else if (State == ReplayState.Playing)
        {
            if (check)
            {
                Check();
            }
            FindNextStep();
        }
    }

    /// <summary>An HTTP answer reaches the main thread as callback <paramref name="place"/> of this frame's drain.</summary>
    internal void HttpArrived(int place, int request, int status, int errorKind, string? error, string text)
    {
        if (State == ReplayState.Recording)
        {
            _writer!.AddHttp(place, request, status, (byte)errorKind, error, text);
        }
    }

    /// <summary>The wall clock, through the recording.</summary>
    internal DateTimeOffset WallClockNow(TimeProvider system)
    {
        if (State == ReplayState.Playing && _context.Dispatcher.IsMainThread)
        {
            return FeedWallClock(system);
        }
        DateTimeOffset now = system.GetUtcNow();
        if (State == ReplayState.Recording && _context.Dispatcher.IsMainThread)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_fields, now.UtcTicks);
            _writer!.Add(ReplayRecordKind.WallClock, _fields.AsSpan(0, 8));
        }
        return now;
    }

    /// <summary>
    /// A number read from outside the game on the main thread, such as what a backend holds: recorded,
    /// or while playing the recorded one, <paramref name="read"/> not being called; null when a killed
    /// session's replay has none.
    /// </summary>
    public long? ReadOutside(Func<long>? read)
    {
        if (State == ReplayState.Playing)
        {
            return FeedOutside(read);
        }
        long value = read?.Invoke() ?? 0;
        if (State == ReplayState.Recording)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_fields, value);
            _writer!.Add(ReplayRecordKind.Outside, _fields.AsSpan(0, 8));
        }
        return value;
    }

    // A call of the host's, its fields in place: recorded, or ignored while playing. The game's own calls pass.
    private bool HostCall(ReplayRecordKind kind, int fieldBytes)
    {
        if (_context.InFrame || _feeding)
        {
            return false;
        }
        if (State == ReplayState.Playing)
        {
            return true;
        }
        _writer!.Add(kind, _fields.AsSpan(0, fieldBytes));
        return false;
    }

    private void FlushRecording()
    {
        try
        {
            _writer!.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the recording, not the game.
            _context.Log.Exception($"Writing the replay '{RecordingPath}' failed; this session's recording stops here", e);
            StopRecording();
        }
    }

    private void StopRecording()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException e)
        {
            _context.Log.Exception($"Closing the replay '{RecordingPath}' failed", e);
        }
        _writer = null;
        State = ReplayState.Off;
    }
}
