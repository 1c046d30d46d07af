/*
 * Checks how mediation settings are read, from text and from disk, with the weight on the faults
 * section and on files that must be refused. The cases start from the shipped settings text:
 * WithFaults splices a faults section into it, and the result is either parsed directly or written
 * to a temporary folder. To reach the host's own loader, WithVariable points an environment
 * variable at such a file while it holds a lock shared with GameBoot. Tests that write to disk
 * delete their folder in a finally block.
 */
using System.Diagnostics;
using Swarmline.Engine.Files;
using Swarmline.Engine.Json;
using Swarmline.Mediation;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.ReliabilityNet.Tests;

public sealed class SdkFaultSettingsTests
{
    /// <summary>
    /// Read once, when the class is first used, from the assets copied beside the test binaries. If
    /// that file is missing, the type initialiser fails and takes all the tests here with it.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", MediationSettings.AssetPath));

    [Fact]
    public void The_shipped_settings_Should_inject_no_fault()
    {
        FaultSettings faults = MediationSettings.Parse(Shipped).Faults;

        Assert.False(faults.StartNeverReports);
        Assert.False(faults.LoadsFail.Interstitial || faults.LoadsFail.Rewarded || faults.LoadsFail.Banner);
        Assert.False(faults.ShowsFail.Interstitial || faults.ShowsFail.Rewarded);
        // Null means no early close. Zero could not stand for that, because 0 is a legal number of
        // seconds here.
        Assert.Null(faults.ClosedEarlyAfterSeconds.Interstitial);
        Assert.Null(faults.ClosedEarlyAfterSeconds.Rewarded);
    }

    [Fact]
    public void A_faults_section_Should_be_read_from_the_file()
    {
        var s = MediationSettings.Parse(WithFaults("""{ "startNeverReports": true, "loadsFail": { "banner": true }, "showsFail": { "rewarded": true }, "closedEarlyAfterSeconds": { "rewarded": 3.5 } }"""));

        Assert.True(s.Faults.StartNeverReports);
        Assert.True(s.Faults.LoadsFail.Banner);
        // A format left out of the section reads as false, so naming the banner alone does not
        // fail the others.
        Assert.False(s.Faults.LoadsFail.Interstitial);
        Assert.True(s.Faults.ShowsFail.Rewarded);
        Assert.Equal(3.5, s.Faults.ClosedEarlyAfterSeconds.Rewarded);
    }

    /// <summary>
    /// The bounds are half open: with closableAfterSeconds.rewarded at 15, a rewarded value of 15
    /// is already refused, while 0 would pass. That 15 comes from the shipped settings, so changing
    /// it there changes the expected message. Misspelt or unsupported names are refused too, so a
    /// typing slip cannot quietly inject nothing.
    /// </summary>
    [Theory]
    [InlineData("""null""", "faults must be an object")]
    [InlineData("""{ "loadsFial": { "banner": true } }""", "loadsFial")]
    [InlineData("""{ "loadsFail": { "interstitial": true, "video": true } }""", "video")]
    [InlineData("""{ "showsFail": { "banner": true } }""", "faults.showsFail.banner is not supported")]
    [InlineData("""{ "showsFail": null }""", "must not be null")]
    [InlineData("""{ "closedEarlyAfterSeconds": { "rewarded": 15 } }""", "faults.closedEarlyAfterSeconds.rewarded must be at least 0 and below closableAfterSeconds.rewarded (15), not 15.")]
    [InlineData("""{ "closedEarlyAfterSeconds": { "interstitial": -1 } }""", "faults.closedEarlyAfterSeconds.interstitial must be at least 0")]
    [InlineData("""{ "closedEarlyAfterSeconds": { "interstitial": "soon" } }""", "Cannot read")]
    public void A_bad_faults_section_Should_be_refused_with_what_is_wrong(string faults, string expected)
    {
        // The second argument is only a label for the source, and the message has to open with it.
        JsonFormatException e = Assert.Throws<JsonFormatException>(() => MediationSettings.Parse(WithFaults(faults), "test.json"));

        Assert.StartsWith("test.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_that_never_reports_Should_not_be_combined_with_a_start_error()
    {
        // The replacement needs the shipped text to hold "startError": null with exactly this
        // spacing. Otherwise the text stays as it was, nothing conflicts and the Throws below
        // fails.
        string text = WithFaults("""{ "startNeverReports": true }""").Replace("\"startError\": null", "\"startError\": \"boom\"", StringComparison.Ordinal);

        JsonFormatException e = Assert.Throws<JsonFormatException>(() => MediationSettings.Parse(text));

        Assert.Contains("faults.startNeverReports and startError cannot both be set", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("large")]
    [InlineData("invalid")]
    public void A_settings_file_named_by_the_variable_Should_be_refused_with_the_reason_when_unusable(string kind)
    {
        string folder = TestFolders.NewDataFolder();
        try
        {
            // For "missing" neither branch writes anything, so the path names no file.
            string path = Path.Combine(folder, "settings.json");
            if (kind == "large")
            {
                // Trailing spaces keep the JSON valid, so size is the only ground for refusal. The
                // file exceeds the limit by the length of the shipped text.
                File.WriteAllText(path, Shipped + new string(' ', (int)SimulatedMediationHost.MaxSettingsFileBytes));
            }
            else if (kind == "invalid")
            {
                File.WriteAllText(path, WithFaults("""{ "showsFail": { "banner": true } }"""));
            }
            // Record.Exception hands the exception back as a value, so it passes out through
            // WithVariable like any other result.
            Exception e = WithVariable(path, () => Record.Exception(() => SimulatedMediationHost.LoadSettings()));

            Assert.NotNull(e);
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            // IsType wants the exact type, so a subclass of the expected exception would fail.
            Assert.IsType(kind switch { "missing" => typeof(FileNotFoundException), "large" => typeof(InvalidDataException), _ => typeof(JsonFormatException) }, e);
        }
        finally
        {
            TestFolders.TryDelete(folder);
        }
    }

    public static TheoryData<string> SpecialKinds => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_special_file_as_the_sdk_settings_Should_be_refused_in_time_naming_the_file(string kind)
    {
        string folder = TestFolders.NewDataFolder();
        string path = Path.Combine(folder, MediationSettings.AssetPath);
        try
        {
            // Where the system cannot make this kind of file, the case passes without checking
            // anything.
            if (!SpecialFiles.Make(kind, path))
            {
                return;
            }
            var clock = Stopwatch.StartNew();
            JsonFormatException e = Assert.Throws<JsonFormatException>(() => MediationSettings.Load(path));
            Assert.IsType<FileRefusedException>(e.InnerException);
            // The guarded read may use its whole timeout; the extra second is slack for a busy
            // machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, GuardedFile.DefaultTimeout.TotalSeconds + 1);
            Assert.StartsWith(path, e.Message, StringComparison.Ordinal);

            // Named by the variable, the same file ends in the host's own refusal (a folder is no file at all).
            Exception named = WithVariable(path, () => Record.Exception(() => SimulatedMediationHost.LoadSettings()));
            Assert.True(named is InvalidDataException or FileNotFoundException, named?.GetType().Name ?? "no exception");
            Assert.Contains(path, named!.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The path was loaded twice above, and each load may have left a reader waiting on the
            // pipe, hence two releases. They open the pipe by its path, so they must come before
            // the folder is deleted.
            if (kind == SpecialFiles.Fifo)
            {
                SpecialFiles.Release(path);
                SpecialFiles.Release(path);
            }
            TestFolders.TryDelete(folder);
        }
    }

    [Fact]
    public void A_settings_file_named_by_the_variable_Should_replace_the_shipped_one()
    {
        string folder = TestFolders.NewDataFolder();
        try
        {
            string path = Path.Combine(folder, "settings.json");
            File.WriteAllText(path, WithFaults("""{ "loadsFail": { "rewarded": true } }"""));

            MediationSettings s = WithVariable(path, () => SimulatedMediationHost.LoadSettings());

            Assert.True(s.Faults.LoadsFail.Rewarded);
            // An explicit folder still reads that folder's own file.
            Assert.False(WithVariable(path, () => SimulatedMediationHost.LoadSettings(AppContext.BaseDirectory)).Faults.LoadsFail.Rewarded);
        }
        finally
        {
            TestFolders.TryDelete(folder);
        }
    }

    /// <summary>
    /// Pastes the faults text, unchecked, in front of the "networks" key: for null the result reads
    /// "faults": null, and then "networks":. Raw text is what lets the tests pass malformed
    /// sections. If the shipped file spelt that key differently, nothing would be inserted.
    /// </summary>
    private static string WithFaults(string faults) =>
        Shipped.Replace("\"networks\":", "\"faults\": " + faults + ",\n  \"networks\":", StringComparison.Ordinal);

    /// <summary>
    /// Environment variables belong to the whole process, so the lock keeps other holders of the
    /// gate from seeing this value. The read must finish its work before it returns, since the
    /// variable is removed straight afterwards, even when the read throws.
    /// </summary>
    private static T WithVariable<T>(string value, Func<T> read)
    {
        lock (GameBoot.VariableGate)
        {
            Environment.SetEnvironmentVariable(SimulatedMediationHost.SettingsVariable, value);
            try
            {
                return read();
            }
            finally
            {
                Environment.SetEnvironmentVariable(SimulatedMediationHost.SettingsVariable, null);
            }
        }
    }
}
