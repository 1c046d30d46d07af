/*
 * Checks how an X display name is parsed and how the matching cookie is found in the bytes of an
 * authority file. The tests build those bytes in memory: Entry writes one record through Field and
 * Short, and Concat joins several, so no real authority file is read.
 */
using System.Buffers.Binary;
using System.Text;
using Swarmline.Engine.Desktop.Input;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class XDisplayAddressTests
{
    [Theory]
    [InlineData(":0", "", 0, 0)]
    [InlineData(":99", "", 99, 0)]
    [InlineData(":1.2", "", 1, 2)]
    [InlineData("unix:3", "unix", 3, 0)]
    [InlineData("localhost:10.0", "localhost", 10, 0)]
    public void A_display_name_Should_give_host_number_and_screen(string display, string host, int number, int screen) =>
        Assert.Equal(new XDisplayAddress(host, number, screen), XDisplayAddress.Parse(display));

    /// <summary>
    /// The refused names lack a colon, have no digits after it, end in a dot without a screen, or
    /// give a number that is negative or too large.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wayland-0")]
    [InlineData(":x")]
    [InlineData(":1.")]
    [InlineData(":-1")]
    [InlineData(":70000")]
    public void A_name_that_is_no_X_display_Should_give_none(string? display) => Assert.Null(XDisplayAddress.Parse(display));

    [Fact]
    public void The_cookie_Should_be_this_machine_s_entry_for_the_display()
    {
        // Each of the first three entries misses the wanted one in a single respect: the host, the
        // display number or the authorization name.
        byte[] file = Concat(
            Entry(256, "otherhost", "5", "MIT-MAGIC-COOKIE-1", [1, 1]),
            Entry(256, "thishost", "4", "MIT-MAGIC-COOKIE-1", [2, 2]),
            Entry(256, "thishost", "5", "XDM-AUTHORIZATION-1", [3, 3]),
            Entry(256, "thishost", "5", "MIT-MAGIC-COOKIE-1", [4, 4]));

        Assert.Equal(new byte[] { 4, 4 }, XDisplayAddress.Parse(":5")!.FindCookie(file, "thishost"));
        // With no entry for the host, the first one with the right number and authorization name
        // serves instead.
        Assert.Equal(new byte[] { 1, 1 }, XDisplayAddress.Parse(":5")!.FindCookie(file, "nohost"));
        Assert.Null(XDisplayAddress.Parse(":6")!.FindCookie(file, "thishost"));
    }

    [Fact]
    public void A_wildcard_entry_Should_serve_and_a_cut_file_should_not_throw()
    {
        // Family 65535 marks an entry that holds for whatever host is asked about.
        byte[] file = Entry(65535, "", "7", "MIT-MAGIC-COOKIE-1", [9, 8, 7]);

        Assert.Equal(new byte[] { 9, 8, 7 }, XDisplayAddress.Parse(":7")!.FindCookie(file, "any"));
        // The record still announces three data bytes but one is left, so the result is null, not
        // a partial cookie.
        Assert.Null(XDisplayAddress.Parse(":7")!.FindCookie(file.AsSpan(0, file.Length - 2), "any"));
    }

    /// <summary>
    /// The order is fixed: family, address, display number, name, data. The number is stored as
    /// ASCII text, not as a binary value.
    /// </summary>
    private static byte[] Entry(ushort family, string address, string number, string name, byte[] data)
    {
        var bytes = new List<byte>();
        Short(bytes, family);
        Field(bytes, Encoding.ASCII.GetBytes(address));
        Field(bytes, Encoding.ASCII.GetBytes(number));
        Field(bytes, Encoding.ASCII.GetBytes(name));
        Field(bytes, data);
        return bytes.ToArray();
    }

    private static void Field(List<byte> bytes, byte[] field)
    {
        // The length prefix has 16 bits, so a field must not be longer than 65535 bytes.
        Short(bytes, (ushort)field.Length);
        bytes.AddRange(field);
    }

    private static void Short(List<byte> bytes, ushort value)
    {
        // High byte first whatever the machine's own order: 256 becomes 1, 0.
        byte[] b = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        bytes.AddRange(b);
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
