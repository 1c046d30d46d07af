/*
 * Puts unusable content or a special file where the advertising id is kept, then asks for the id
 * through the engine's native bridge as a starting game would. RegisterAndRead does one such start
 * with a new engine, so calling it again on the same folder shows what was kept on disk. Each case
 * makes its own data folder and deletes it in a finally block.
 */
using System.Diagnostics;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Files;
using Swarmline.Engine.Platform;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>The advertising id file with any content or file type: a fresh identifier or a clear refusal, within the read limit.</summary>
public sealed class DamagedAdsFilesTests
{
    /// <summary>
    /// The extra second leaves room for the work around the guarded read, such as starting the
    /// engine.
    /// </summary>
    private static readonly double ReadLimitSeconds = GuardedFile.DefaultTimeout.TotalSeconds + 1;

    public static TheoryData<string> SpecialKinds => SpecialFiles.Kinds;

    [Theory]
    [InlineData("")]
    [InlineData("not an identifier")]
    [InlineData("\uFFFD\uD7FF")]
    public void An_advertising_id_file_without_an_identifier_Should_be_replaced_by_a_fresh_one(string content)
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            string path = Path.Combine(data, DesktopNativeClasses.AdvertisingIdFile);
            File.WriteAllText(path, content);
            Assert.True(Guid.TryParse(RegisterAndRead(data), out _));
            // Two more starts must agree; an identifier made up on each start and not stored would
            // differ here.
            Assert.Equal(RegisterAndRead(data), RegisterAndRead(data));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_special_file_as_the_advertising_id_Should_give_a_fresh_identifier_or_a_clear_refusal_in_time(string kind)
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            string path = Path.Combine(data, DesktopNativeClasses.AdvertisingIdFile);
            if (!SpecialFiles.Make(kind, path))
            {
                // Where Make returns false, the case ends as passed with nothing checked.
                return;
            }
            // Started after the file is made, so only the start and the read are timed. The
            // exception is captured, which lets the time limit be checked for refusals too.
            var clock = Stopwatch.StartNew();
            Exception? e = Record.Exception(() => RegisterAndRead(data));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, ReadLimitSeconds);
            if (kind == SpecialFiles.Folder)
            {
                // Nothing can be written there: the caller ends with its message and exit 2.
                Assert.True(e is IOException or UnauthorizedAccessException, e?.GetType().Name ?? "no exception");
                return;
            }
            Assert.Null(e);
            // The special file itself is replaced (a link, not its target), so the next start reads the identifier.
            Assert.Null(new FileInfo(path).LinkTarget);
            // Reads the file itself, which proves that the identifier reached the disk and not
            // only the caller.
            Assert.True(Guid.TryParse(File.ReadAllText(path), out _));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    /// <summary>
    /// Exceptions from registering or reading pass through to the caller, which the special file
    /// test relies on to see a refusal.
    /// </summary>
    private static string RegisterAndRead(string data)
    {
        using var engine = new EngineContext(1);
        // No reset is asked for, so a usable identifier already in the folder has to survive this
        // call.
        DesktopNativeClasses.Register(engine.Bridge, data, resetAdvertisingId: false);
        NativeObject activity = engine.Bridge.GetStatic<Swarmline.Engine.Platform.NativeObject>(Swarmline.Engine.Platform.NativeBridge.PlayerClassName, "currentActivity");
        return engine.Bridge.CallStatic<Swarmline.Engine.Platform.NativeObject>(NativeClassNames.AdvertisingIdClient, "getAdvertisingIdInfo", activity).Call<string>("getId");
    }
}
