/*
 * Runs the command-line verbs that list, set and reset stored ads policies. RunAsync splits the
 * arguments into positional ones and settings, validates both, then loads the seed, opens the
 * database and carries out the verb. Wrong arguments are answered before any file or database is
 * touched. Results go to the output writer, problems to the error writer, and the return value is
 * the exit code. KeyOf and CheckBundle handle the word that stands for the default policy.
 */
using System.Text;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Policies;

/// <summary>
/// "policies list | set BUNDLE_ID|default FILE|- | reset [BUNDLE_ID]": the only way to change stored
/// policies, run by whoever may open the database; no HTTP endpoint changes them.
/// </summary>
internal static class PolicyCommands
{
    /// <summary>
    /// The word used on the command line and in listings. The database stores that policy under
    /// BackendDatabase.DefaultPolicyKey, so names are translated on the way in and out.
    /// </summary>
    public const string DefaultName = "default";

    /// <summary>Runs one command; 0 done, 1 the database or a file failed, 2 the arguments are wrong.</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        string verb = args.Length > 0 ? args[0] : "";
        // Positional arguments end at the first one starting with "--"; that one and the rest are
        // settings. A lone "-" has a single dash and stays positional, which lets it stand for
        // standard input.
        string[] positional = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        string[] settings = args.Skip(1 + positional.Length).ToArray();
        // Null means the arguments fit. The length tests here are what make the positional indexes
        // used later valid, and unknown verbs stop here too.
        string? usage = verb switch
        {
            "list" when positional.Length == 0 => null,
            "set" when positional.Length == 2 => CheckBundle(positional[0]),
            "reset" when positional.Length <= 1 => positional.Length == 1 ? CheckBundle(positional[0]) : null,
            _ => "Expected 'policies list', 'policies set BUNDLE_ID|default FILE|-' or 'policies reset [BUNDLE_ID]'.",
        };
        AdsBackendOptions? options = null;
        // If the verb was already wrong, TryRead is skipped and its message is kept; otherwise
        // TryRead supplies its own. Past this block the options are set.
        if (usage is not null || !BackendCommandLine.TryRead(settings, out _, out options, out usage))
        {
            await errors.WriteLineAsync(usage + Environment.NewLine + Environment.NewLine + BackendCommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        try
        {
            // Opening the database takes the seed, so an unreadable seed file fails each verb,
            // even "list".
            PolicySeed seed = options!.SeedPoliciesPath is null ? AdsBackendServer.BuiltInPolicies() : PolicySeed.Load(options.SeedPoliciesPath);
            await using BackendDatabase database = await AdsBackendServer.OpenDatabaseAsync(options!, seed, CancellationToken.None).ConfigureAwait(false);
            switch (verb)
            {
                case "list":
                    foreach ((string? key, AdsPolicy? policy) in await database.ListPoliciesAsync().ConfigureAwait(false))
                    {
                        await output.WriteLineAsync((key == BackendDatabase.DefaultPolicyKey ? DefaultName : key) + "\t" + policy.ToJson()).ConfigureAwait(false);
                    }

                    break;
                case "set":
                    // Null marks a file source. Standard input is read to its end and re-encoded
                    // as UTF-8, so both sources reach the parser as a stream.
                    string? policyText = positional[1] == "-" ? await input.ReadToEndAsync().ConfigureAwait(false) : null;
                    using (Stream stream = policyText is null
                        ? JsonDataFile.Open(positional[1], "policy")
                        : (Stream)new MemoryStream(Encoding.UTF8.GetBytes(policyText)))
                    {
                        // Parsing comes before the write, so a malformed document throws while the
                        // stored policy is still untouched. The line printed afterwards is built
                        // from the parsed policy, not from the input text.
                        AdsPolicy policy = PolicySeed.ParsePolicy(stream, policyText is null ? positional[1] : "standard input");
                        await database.SetPolicyAsync(KeyOf(positional[0]), policy).ConfigureAwait(false);
                        await output.WriteLineAsync($"{positional[0]}\t{policy.ToJson()}").ConfigureAwait(false);
                    }

                    break;
                default:
                    // Only "reset" gets this far, since other verbs were refused above. With a
                    // name it removes one policy, without one it resets them all to the seed.
                    if (positional.Length == 1)
                    {
                        // False means there was nothing to remove; that is reported but still
                        // exits with 0.
                        bool removed = await database.RemovePolicyAsync(KeyOf(positional[0])).ConfigureAwait(false);
                        await output.WriteLineAsync(removed
                            ? $"{positional[0]}: own policy removed; the default applies."
                            : $"{positional[0]}: had no own policy.").ConfigureAwait(false);
                    }
                    else
                    {
                        await database.ResetPoliciesAsync(seed).ConfigureAwait(false);
                        await output.WriteLineAsync($"Policies reset to the seed: {seed.Packages.Count} packages, default {(seed.Default is null ? "built-in" : "from the seed")}.").ConfigureAwait(false);
                    }

                    break;
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // Expected failures become one line and exit code 1; a missing policy file arrives
            // here because FileNotFoundException is an IOException. Other exception types
            // propagate.
            await errors.WriteLineAsync("policies " + verb + " failed: " + e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// The comparison is case-sensitive, so "Default" is not translated.
    /// </summary>
    private static string KeyOf(string bundle) => bundle == DefaultName ? BackendDatabase.DefaultPolicyKey : bundle;

    /// <summary>
    /// Returns null for an accepted name, otherwise the message that RunAsync prints above the
    /// usage text.
    /// </summary>
    private static string? CheckBundle(string bundle) => bundle == DefaultName || RecordShape.IsBundleId(bundle)
        ? null
        : $"'{bundle}' is not a package name such as com.example.game, nor '{DefaultName}'.";
}
