using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Replay;

/// <summary>Playback: the recorded calls fed in the order they were made, the recorded times and answers handed out where the session took them.</summary>
public sealed partial class ReplayBoundary
{
    private ReplayReader? _player;
    private bool _feeding;
    private bool _warnedOutOfStep;
    private bool _cutShort;

    /// <summary>True while playing once no recorded frame is left to run.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when the recorded session ended on a quit rather than after its frame count.</summary>
    public bool EndedByQuit { get; private set; }

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Plays <paramref name="file"/>: from now on the host's calls are ignored and the recorded ones fed, up to its last recorded frame.</summary>
    /// <exception cref="InvalidOperationException">Already recording or playing.</exception>
    public void Play(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (State != ReplayState.Off)
        {
            throw new InvalidOperationException($"The replay boundary is {State}, not off.");
        }
        _player = new ReplayReader(file.Records);
        _cutShort = !file.Ended;
        State = ReplayState.Playing;
        FindNextStep();
    }

    /// <summary>
    /// While playing, feeds the host's calls recorded up to the next thing the session read, as a
    /// host that has just opened its window would have made them (its screen size); otherwise nothing.
    /// </summary>
    public void CatchUp()
    {
        if (State == ReplayState.Playing && !_context.InFrame)
        {
            FeedHostCalls(_player!, skipInFrameRecords: false);
        }
    }

    /// <summary>Playback inside <see cref="Threading.MainThreadDispatcher"/>: runs the HTTP answer recorded at this place of the frame's callbacks, if there is one.</summary>
    internal bool TryRunHttp(int place)
    {
        ReplayReader? player = _player;
        if (State != ReplayState.Playing || player is null || player.AtEnd || player.PeekKind() != ReplayRecordKind.Http || player.PeekHttpPlace() != place)
        {
            return false;
        }
        ReplayHttpAnswer answer = player.ReadHttp();
        if (!_context.Http.CompleteFed(answer))
        {
            OutOfStep($"the recorded answer to HTTP request {answer.Request.ToString(CultureInfo.InvariantCulture)} has no request waiting for it");
        }
        return true;
    }

    // After the last frame of a session that was killed, what it would have read next was never written.
    private bool IsPastCutEnd => _cutShort && Finished;

    private float FeedStep(float hostDeltaTime)
    {
        ReplayReader player = _player!;
        FeedHostCalls(player, skipInFrameRecords: true);
        if (player.AtEnd || player.PeekKind() != ReplayRecordKind.Step)
        {
            Finished = true;
            return hostDeltaTime;
        }
        FramesPlayed++;
        return BinaryPrimitives.ReadSingleLittleEndian(player.ReadFixed());
    }

    // Compares where playback stands with where the session stood after this frame.
    private void Check()
    {
        ReplayReader player = _player!;
        SkipUnread(player);
        if (player.AtEnd)
        {
            // A killed session's last check may not have been written.
            return;
        }
        if (player.PeekKind() != ReplayRecordKind.Check)
        {
            OutOfStep("the session's check of this frame is not where it should be");
            return;
        }
        ReadOnlySpan<byte> f = player.ReadFixed();
        long made = BinaryPrimitives.ReadInt64LittleEndian(f);
        double time = BinaryPrimitives.ReadDoubleLittleEndian(f[8..]);
        if (made != _context.ObjectsMade || BitConverter.DoubleToInt64Bits(time) != BitConverter.DoubleToInt64Bits(_context.Time.Time))
        {
            OutOfStep($"the session had made {made.ToString(CultureInfo.InvariantCulture)} objects in {time.ToString("0.###", CultureInfo.InvariantCulture)} s of game time, the replay {_context.ObjectsMade.ToString(CultureInfo.InvariantCulture)} in {_context.Time.Time.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
    }

    // Records of the frame it did not ask for: the replay has gone out of step.
    private void SkipUnread(ReplayReader player)
    {
        while (!player.AtEnd && player.PeekKind() is ReplayRecordKind.Http or ReplayRecordKind.WallClock or ReplayRecordKind.Outside)
        {
            ReplayRecordKind kind = player.PeekKind();
            OutOfStep($"a recorded {(kind == ReplayRecordKind.Http ? "HTTP answer" : "reading")} was not asked for in its frame");
            if (kind == ReplayRecordKind.Http)
            {
                player.ReadHttp();
            }
            else
            {
                player.ReadFixed();
            }
        }
    }

    private DateTimeOffset FeedWallClock(TimeProvider system)
    {
        ReplayReader player = _player!;
        if (!_context.InFrame)
        {
            // Read between frames (while the game starts): the host's calls made before it come first.
            FeedHostCalls(player, skipInFrameRecords: false);
        }
        if (!player.AtEnd && player.PeekKind() == ReplayRecordKind.WallClock)
        {
            return new DateTimeOffset(BinaryPrimitives.ReadInt64LittleEndian(player.ReadFixed()), TimeSpan.Zero);
        }
        if (!IsPastCutEnd)
        {
            OutOfStep("the game read the wall clock where the session did not");
        }
        return system.GetUtcNow();
    }

    private long? FeedOutside(Func<long>? read)
    {
        ReplayReader player = _player!;
        if (!_context.InFrame)
        {
            FeedHostCalls(player, skipInFrameRecords: false);
        }
        if (!player.AtEnd && player.PeekKind() == ReplayRecordKind.Outside)
        {
            return BinaryPrimitives.ReadInt64LittleEndian(player.ReadFixed());
        }
        if (IsPastCutEnd)
        {
            return null;
        }
        OutOfStep("the game read a number from outside where the session did not");
        return read?.Invoke();
    }

    // Feeds the host's calls up to the next record that is not one; records the frame left unread are skipped.
    private void FeedHostCalls(ReplayReader player, bool skipInFrameRecords)
    {
        while (!player.AtEnd)
        {
            ReplayRecordKind kind = player.PeekKind();
            if (kind is ReplayRecordKind.Step or ReplayRecordKind.End)
            {
                return;
            }
            if (kind is ReplayRecordKind.Http or ReplayRecordKind.WallClock or ReplayRecordKind.Outside)
            {
                if (!skipInFrameRecords)
                {
                    return;
                }
                SkipUnread(player);
                continue;
            }
            if (kind == ReplayRecordKind.Check)
            {
                // Only where a frame was played out of step.
                player.ReadFixed();
                continue;
            }
            Feed(kind, player.ReadFixed());
        }
    }

    private void Feed(ReplayRecordKind kind, ReadOnlySpan<byte> f)
    {
        _feeding = true;
        try
        {
            switch (kind)
            {
                case ReplayRecordKind.PointerState:
                    _context.Input.SetPointer(f[0] != 0, new Vector2(BinaryPrimitives.ReadSingleLittleEndian(f[1..]), BinaryPrimitives.ReadSingleLittleEndian(f[5..])));
                    break;
                case ReplayRecordKind.KeyboardAxis:
                    _context.Input.SetKeyboardAxis(BinaryPrimitives.ReadSingleLittleEndian(f), BinaryPrimitives.ReadSingleLittleEndian(f[4..]));
                    break;
                case ReplayRecordKind.ScreenSize:
                    _context.UI.Screen.SetSize(BinaryPrimitives.ReadInt32LittleEndian(f), BinaryPrimitives.ReadInt32LittleEndian(f[4..]));
                    break;
                case ReplayRecordKind.SafeArea:
                    _context.UI.Screen.SetSafeArea(new Rect(
                        BinaryPrimitives.ReadSingleLittleEndian(f), BinaryPrimitives.ReadSingleLittleEndian(f[4..]),
                        BinaryPrimitives.ReadSingleLittleEndian(f[8..]), BinaryPrimitives.ReadSingleLittleEndian(f[12..])));
                    break;
                case ReplayRecordKind.Key:
                    FeedKey(f[0]);
                    break;
                case ReplayRecordKind.WindowState:
                    FeedWindowState((f[0] & 1) != 0, (f[0] & 2) != 0);
                    break;
                default:
                    break;
            }
        }
        catch (ArgumentException e)
        {
            // Checked when recorded, so only a file edited by hand gets here.
            _context.Log.Exception($"A recorded {kind} call was refused", e);
        }
        finally
        {
            _feeding = false;
        }
    }

    private void FeedKey(byte key) => _context.Input.PressKey((Input.InputKey)key);

    private void FeedWindowState(bool focused, bool minimised) => _context.Input.SetWindowState(focused, minimised);

    private void FindNextStep()
    {
        ReplayReader player = _player!;
        int at = player.Offset;
        bool ended = false;
        bool quit = false;
        bool found = player.ScanForStep(ref ended, ref quit);
        Finished = !found;
        EndedByQuit = ended && quit;
        player.Rewind(at);
    }

    private void OutOfStep(string what)
    {
        if (_warnedOutOfStep)
        {
            return;
        }
        _warnedOutOfStep = true;
        _context.Log.Warning($"The replay went out of step at frame {_context.Time.FrameCount.ToString(CultureInfo.InvariantCulture)}: {what}.");
    }
}
