/*
 * Checks what AdsSettings.LoadOrCreate does with its file: a missing one is written with the
 * defaults, a damaged one is moved aside and replaced, and valid JSON with a wrong value is
 * refused with an exception. xUnit builds a new instance per test case, so each case has its own
 * temporary folder, which Dispose removes. Several tests load a second time to show that the file
 * left behind needs no further repair.
 */
using System.Diagnostics;
using System.Text;

namespace Swarmline.Tests;

public sealed class AdsSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, AdsSettings.FileName);

    public static TheoryData<string> Damage() => ["empty", "cut short", "not UTF-8", "an array", "too large", "fifo"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_written_again(string damage)
    {
        AdsSettings.LoadOrCreate(_dir);
        byte[] written = File.ReadAllBytes(SettingsPath);
        // In the "not UTF-8" case 0xC3 announces a two-byte character, but 0x28 cannot continue
        // one. "too large" is one byte over the limit.
        byte[] content = damage switch
        {
            "empty" => [],
            "cut short" => written[..(written.Length / 2)],
            "not UTF-8" => [(byte)'{', 0xC3, 0x28, (byte)'}'],
            "an array" => Encoding.UTF8.GetBytes("[1]"),
            "too large" => new byte[AdsSettings.MaxFileBytes + 1],
            _ => [],
        };
        File.Delete(SettingsPath);
        if (damage == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", SettingsPath);
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllBytes(SettingsPath, content);
        }

        var settings = AdsSettings.LoadOrCreate(_dir);

        Assert.Equal(AdsSettings.Embedded, settings.Backend);
        Assert.Equal(written, File.ReadAllBytes(SettingsPath));
        string aside = Assert.Single(Directory.GetFileSystemEntries(_dir, AdsSettings.FileName + ".damaged-*"));
        Assert.Contains(aside, settings.Repair, StringComparison.Ordinal);
        // A fifo has no stored bytes to compare, and opening one to read would block until a
        // writer came.
        if (damage != "fifo")
        {
            Assert.Equal(content, File.ReadAllBytes(aside));
        }
        Assert.Null(AdsSettings.LoadOrCreate(_dir).Repair);
    }

    [Fact]
    public void A_wrong_value_in_valid_JSON_is_refused_and_the_file_left_as_it_is()
    {
        File.WriteAllText(SettingsPath, "{\"backend\":5}");

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => AdsSettings.LoadOrCreate(_dir));

        Assert.Contains(SettingsPath, e.Message, StringComparison.Ordinal);
        Assert.Equal("{\"backend\":5}", File.ReadAllText(SettingsPath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.damaged-*"));
    }

    [Fact]
    public void The_first_start_writes_the_file_whole_and_leaves_no_temporary_file()
    {
        string leftover = SettingsPath + ".0123456789abcdef0123456789abcdef.tmp";
        File.WriteAllText(leftover, "{\"backe");

        AdsSettings.LoadOrCreate(_dir);

        // Exact equality also proves that the half-written leftover planted above was removed.
        Assert.Equal([SettingsPath], Directory.GetFileSystemEntries(_dir));
        Assert.Null(AdsSettings.LoadOrCreate(_dir).Repair);
    }

    [Fact]
    public void The_first_start_writes_the_defaults_as_the_data_files_writer_would()
    {
        AdsSettings.LoadOrCreate(_dir);

        string expected = Engine.Json.JsonHelper.Serialize(new AdsSettings(), indented: true) + Environment.NewLine;
        Assert.Equal(expected, File.ReadAllText(SettingsPath));
        // Pins the spelling in the expected text itself, which the comparison above would not
        // notice if serializer and writer changed together.
        Assert.Contains("\"backend\": \"embedded\"", expected, StringComparison.Ordinal);
    }
}
