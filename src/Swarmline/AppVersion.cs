using System.Reflection;

namespace Swarmline;

/// <summary>
/// The game's version, set once as the build's Version property, and the commit it was built from
/// when the build knew it: what --version prints, the run summary carries and the log's first line
/// of a run names.
/// </summary>
public static class AppVersion
{
    private const int CommitLength = 12;

    static AppVersion()
    {
        (Number, Commit) = Split(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
        Text = Commit is null ? Number : Number + "+" + Commit;
    }

    /// <summary>For example "1.0.0".</summary>
    public static string Number { get; }

    /// <summary>The first 12 characters of the commit, or null.</summary>
    public static string? Commit { get; }

    /// <summary>For example "1.0.0+0123456789ab".</summary>
    public static string Text { get; }

    /// <summary>The version and the commit (cut to 12 characters) of an informational version such as "1.0.0+0123…".</summary>
    public static (string Number, string? Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("unknown", null);
        }
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }
        string commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit[..Math.Min(commit.Length, CommitLength)]);
    }
}
