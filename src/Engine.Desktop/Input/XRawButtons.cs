using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Every left-button press and release on the X display, from the X Input 2 raw button events on
/// a connection of our own. raylib keeps only the button's state at each poll, so a press and
/// release between two polls cancel out; the raw events keep both. The client speaks the X protocol
/// over the socket itself: no Xlib (whose global state the window's own Xlib shares) and no native
/// code, so a broken connection ends this reader and nothing else. Raw events carry no window or
/// position: the caller decides whether the pointer was over the window.
/// </summary>
internal sealed class XRawButtons : IButtonEventSource, IDisposable
{
    private const byte GenericEvent = 35;
    private const ushort RawButtonPress = 15;
    private const ushort RawButtonRelease = 16;
    private const ushort AllMasterDevices = 1;
    private const int LeftButton = 1;
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _socket;
    private readonly byte _xiOpcode;
    private readonly ConcurrentQueue<RawButtonEvent> _events = new();
    private readonly Thread _reader;
    private long _pollsBegun;
    private long _pollsCompleted;
    private long _frames;
    private volatile string? _failure;
    private volatile bool _disposed;

    private XRawButtons(Socket socket, byte xiOpcode)
    {
        _socket = socket;
        _xiOpcode = xiOpcode;
        _reader = new Thread(Read) { IsBackground = true, Name = "X raw buttons" };
        _reader.Start();
    }

    /// <summary>Why the reader stopped (the connection closed or failed), or null while it reads.</summary>
    public string? Failure => _failure;

    /// <summary>
    /// Connects to the display named by <paramref name="display"/> and asks for raw button events;
    /// null, with the reason, when there is no X display or it lacks X Input 2.1. The cookie comes
    /// from <paramref name="authority"/>, by default the file XAUTHORITY names.
    /// </summary>
    public static XRawButtons? TryOpen(string? display, out string reason, string? authority = null)
    {
        var address = XDisplayAddress.Parse(display);
        if (address is null)
        {
            reason = "no X display";
            return null;
        }
        Socket? socket = null;
        try
        {
            socket = address.Connect(HandshakeTimeout);
            socket.ReceiveTimeout = (int)HandshakeTimeout.TotalMilliseconds;
            socket.SendTimeout = (int)HandshakeTimeout.TotalMilliseconds;
            byte[]? cookie = ReadCookie(address, authority ?? XDisplayAddress.AuthorityPath());
            if (!TrySetUp(socket, cookie, address.Screen, out uint root, out reason)
                || !TrySelectRawButtons(socket, root, out byte opcode, out reason))
            {
                socket.Dispose();
                return null;
            }
            socket.ReceiveTimeout = 0;
            reason = "";
            return new XRawButtons(socket, opcode);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A server that answers oddly costs the raw events, never the window.
            socket?.Dispose();
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Call right before the window polls its events (raylib does in EndDrawing).</summary>
    public void BeginPoll() => Interlocked.Increment(ref _pollsBegun);

    /// <summary>Call right after the window polled its events.</summary>
    public void EndPoll() => Interlocked.Increment(ref _pollsCompleted);

    /// <summary>Call once at the start of each frame's input, before the events are taken.</summary>
    public void BeginFrame() => Interlocked.Increment(ref _frames);

    /// <summary>
    /// The oldest event not yet taken that arrived before the window's last completed poll began, so
    /// the pointer moves and window crossings sent before it have reached the window already. A frame
    /// loop that does not mark its polls still gets every event, a frame later: one that arrived
    /// before the previous frame's input began came before that frame's poll.
    /// </summary>
    public bool TryPeek(out bool down)
    {
        down = false;
        if (!_events.TryPeek(out RawButtonEvent e)
            || (e.PollsBegun >= Volatile.Read(ref _pollsCompleted) && e.Frames > Volatile.Read(ref _frames) - 2))
        {
            return false;
        }
        down = e.Down;
        return true;
    }

    /// <summary>Drops the event <see cref="TryPeek"/> gave.</summary>
    public void Take() => _events.TryDequeue(out _);

    /// <summary>True when events have arrived that are not taken yet.</summary>
    public bool HasWaiting => !_events.IsEmpty;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already closed by the server.
        }
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(1));
    }

    private static byte[]? ReadCookie(XDisplayAddress address, string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        return address.FindCookie(File.ReadAllBytes(path), Environment.MachineName);
    }

    private static bool TrySetUp(Socket socket, byte[]? cookie, int screen, out uint root, out string reason)
    {
        root = 0;
        byte[] name = cookie is null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1");
        byte[] data = cookie ?? Array.Empty<byte>();
        byte[] request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        Send(socket, request);

        byte[] head = new byte[8];
        ReceiveExactly(socket, head);
        byte[] body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4];
        ReceiveExactly(socket, body);
        if (head[0] != 1)
        {
            int length = head[0] == 0 ? Math.Min(head[1], body.Length) : body.Length;
            reason = "the X server refused the connection: " + Encoding.ASCII.GetString(body, 0, length).TrimEnd('\0');
            return false;
        }
        int vendor = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(16));
        int screens = body[20];
        int formats = body[21];
        int at = 32 + Pad(vendor) + 8 * formats;
        if (screen >= screens)
        {
            reason = $"the X display has no screen {screen}";
            return false;
        }
        for (int i = 0; i < screen; i++)
        {
            at = SkipScreen(body, at);
        }
        root = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(at));
        reason = "";
        return true;
    }

    private static int SkipScreen(byte[] body, int at)
    {
        int depths = body[at + 39];
        at += 40;
        for (int d = 0; d < depths; d++)
        {
            int visuals = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(at + 2));
            at += 8 + 24 * visuals;
        }
        return at;
    }

    private static bool TrySelectRawButtons(Socket socket, uint root, out byte opcode, out string reason)
    {
        opcode = 0;
        const string extension = "XInputExtension";
        byte[] query = new byte[8 + Pad(extension.Length)];
        query[0] = 98;
        BinaryPrimitives.WriteUInt16LittleEndian(query.AsSpan(2), (ushort)(query.Length / 4));
        BinaryPrimitives.WriteUInt16LittleEndian(query.AsSpan(4), (ushort)extension.Length);
        Encoding.ASCII.GetBytes(extension).CopyTo(query, 8);
        Send(socket, query);
        byte[] reply = ReceiveReply(socket);
        if (reply[0] != 1 || reply[8] == 0)
        {
            reason = "the X server has no X Input extension";
            return false;
        }
        opcode = reply[9];

        byte[] version = new byte[8];
        version[0] = opcode;
        version[1] = 47;
        BinaryPrimitives.WriteUInt16LittleEndian(version.AsSpan(2), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(version.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(version.AsSpan(6), 2);
        Send(socket, version);
        reply = ReceiveReply(socket);
        int major = BinaryPrimitives.ReadUInt16LittleEndian(reply.AsSpan(8));
        int minor = BinaryPrimitives.ReadUInt16LittleEndian(reply.AsSpan(10));
        // Raw events reach a client whatever grabs there are only from 2.1 on.
        if (reply[0] != 1 || major < 2 || (major == 2 && minor < 1))
        {
            reason = $"the X server's X Input is {major}.{minor}, older than 2.1";
            return false;
        }

        // XISelectEvents on the root window for the master pointer's raw presses and releases,
        // then GetInputFocus, whose reply says the selection was taken (an error would come first).
        byte[] select = new byte[24];
        select[0] = opcode;
        select[1] = 46;
        BinaryPrimitives.WriteUInt16LittleEndian(select.AsSpan(2), 5);
        BinaryPrimitives.WriteUInt32LittleEndian(select.AsSpan(4), root);
        BinaryPrimitives.WriteUInt16LittleEndian(select.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(select.AsSpan(12), AllMasterDevices);
        BinaryPrimitives.WriteUInt16LittleEndian(select.AsSpan(14), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(select.AsSpan(16), (1u << RawButtonPress) | (1u << RawButtonRelease));
        select[20] = 43;
        BinaryPrimitives.WriteUInt16LittleEndian(select.AsSpan(22), 1);
        Send(socket, select);
        reply = ReceiveReply(socket);
        if (reply[0] != 1)
        {
            reason = $"the X server refused raw button events (error {reply[1]})";
            return false;
        }
        reason = "";
        return true;
    }

    // The next reply or error; events before it are dropped (none are selected yet).
    private static byte[] ReceiveReply(Socket socket)
    {
        while (true)
        {
            byte[] packet = new byte[32];
            ReceiveExactly(socket, packet);
            if (packet[0] is 0)
            {
                return packet;
            }
            uint extra = packet[0] is 1 or GenericEvent ? BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(4)) : 0;
            if (extra > 0)
            {
                byte[] rest = new byte[checked((int)extra * 4)];
                ReceiveExactly(socket, rest);
                if (packet[0] == 1)
                {
                    byte[] whole = new byte[32 + rest.Length];
                    packet.CopyTo(whole, 0);
                    rest.CopyTo(whole, 32);
                    return whole;
                }
            }
            if (packet[0] == 1)
            {
                return packet;
            }
        }
    }

    private void Read()
    {
        byte[] packet = new byte[32];
        byte[] skip = new byte[256];
        try
        {
            while (!_disposed)
            {
                ReceiveExactly(_socket, packet);
                uint extra = packet[0] is 1 or GenericEvent ? BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(4)) : 0;
                for (long left = (long)extra * 4; left > 0;)
                {
                    int n = (int)Math.Min(left, skip.Length);
                    ReceiveExactly(_socket, skip.AsSpan(0, n));
                    left -= n;
                }
                // The high bit marks an event sent by another client; a raw event is never one.
                if (packet[0] != GenericEvent || packet[1] != _xiOpcode)
                {
                    continue;
                }
                ushort type = BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(8));
                uint button = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(16));
                if (button == LeftButton && type is RawButtonPress or RawButtonRelease)
                {
                    _events.Enqueue(new RawButtonEvent(type == RawButtonPress, Volatile.Read(ref _pollsBegun), Volatile.Read(ref _frames)));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything escaping this thread would end the process: the reader stops, the window samples.
            if (!_disposed)
            {
                _failure = e.Message;
            }
        }
    }

    private static void Send(Socket socket, byte[] bytes)
    {
        for (int sent = 0; sent < bytes.Length;)
        {
            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
    }

    private static void ReceiveExactly(Socket socket, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int n = socket.Receive(into);
            if (n == 0)
            {
                throw new IOException("The X server closed the connection.");
            }
            into = into[n..];
        }
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private readonly record struct RawButtonEvent(bool Down, long PollsBegun, long Frames);
}
