/*
 * Calls XRawButtons.TryOpen with displays that cannot serve it and checks the null result and the
 * reason. Wrong answers come from a Unix socket in the test's temp folder, whose path plus ":0" is
 * the display name. A thread behind it accepts one client, reads once, sends the row's bytes and
 * shuts the connection down.
 */
using System.Net.Sockets;
using Swarmline.Engine.Desktop.Input;

namespace Swarmline.EndToEnd.Tests.Presenter;

/// <summary>The raw button reader against servers that are not there or answer wrongly: no reader, a reason, no exception.</summary>
public sealed class XRawButtonsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-x-" + Guid.NewGuid().ToString("N"));

    public XRawButtonsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData("wayland-0")]
    public void No_X_display_Should_give_no_reader(string? display)
    {
        Assert.Null(XRawButtons.TryOpen(display, out string reason));
        Assert.Equal("no X display", reason);
    }

    [Fact]
    public void A_display_nobody_listens_on_Should_give_no_reader()
    {
        // Nothing is bound at this path, so no server can answer.
        Assert.Null(XRawButtons.TryOpen(Path.Combine(_dir, "none") + ":0", out string reason));
        Assert.NotEmpty(reason);
    }

    // Closes at once; a refusal with its reason; bytes that are no X at all.
    [Theory]
    [InlineData(new byte[0], "closed")]
    [InlineData(new byte[] { 0, 7, 11, 0, 0, 0, 2, 0, (byte)'n', (byte)'o', (byte)' ', (byte)'w', (byte)'a', (byte)'y', (byte)'!', 0 }, "no way!")]
    [InlineData(new byte[] { 1, 0, 11, 0, 0, 0, 1, 0, 1, 2, 3, 4 }, "")]
    public void A_server_that_answers_wrongly_Should_give_no_reader_and_say_why(byte[] answer, string said)
    {
        string path = Path.Combine(_dir, "x");
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        // Listening starts before the thread does, so a client that connects ahead of Accept waits
        // in the queue and is not refused.
        server.Listen(1);
        var serve = new Thread(() =>
        {
            using Socket client = server.Accept();
            // Blocks until the client has sent something, so the answer follows its request.
            client.Receive(new byte[64]);
            client.Send(answer);
            client.Shutdown(SocketShutdown.Both);
        });
        serve.Start();

        var reader = XRawButtons.TryOpen(path + ":0", out string reason);

        Assert.Null(reader);
        // In the refusal row the second byte, 7, is the length of "no way!"; one padding byte
        // brings the text to 8.
        Assert.Contains(said, reason, StringComparison.Ordinal);
        // Lets the thread finish before the socket and folder go away.
        Assert.True(serve.Join(TimeSpan.FromSeconds(10)));
    }
}
