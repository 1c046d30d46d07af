namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>
/// The outside programs these tests need: a PostgreSQL server and a Chromium browser. Without one, its
/// tests are skipped on a developer's machine; CI sets the Require variables, so there they fail instead.
/// </summary>
internal static class Services
{
    /// <summary>Connection string of a PostgreSQL login that may create databases.</summary>
    public const string PostgresVariable = "SWARMLINE_TEST_POSTGRES";
    public const string RequirePostgresVariable = "SWARMLINE_REQUIRE_POSTGRES";

    /// <summary>Path of the Chromium program; without it, "chromium" is looked for on PATH.</summary>
    public const string ChromiumVariable = "SWARMLINE_CHROMIUM";
    public const string RequireBrowserVariable = "SWARMLINE_REQUIRE_BROWSER";

    /// <summary>The PostgreSQL admin connection string; skips (or fails, when required) without one.</summary>
    public static string RequirePostgres()
    {
        string? connection = Environment.GetEnvironmentVariable(PostgresVariable);
        if (!string.IsNullOrWhiteSpace(connection))
        {
            return connection;
        }

        string reason = $"No PostgreSQL server: set {PostgresVariable} to a connection string (.ci/run starts one).";
        Assert.False(Environment.GetEnvironmentVariable(RequirePostgresVariable) == "1", reason);
        Skip.If(true, reason);
        return "";
    }

    /// <summary>The Chromium executable; skips (or fails, when required) without one.</summary>
    public static string RequireChromium()
    {
        string? path = Environment.GetEnvironmentVariable(ChromiumVariable);
        if (string.IsNullOrWhiteSpace(path))
        {
            path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Select(dir => Path.Combine(dir, "chromium")).FirstOrDefault(File.Exists);
        }

        if (path is not null && File.Exists(path))
        {
            return path;
        }

        string reason = $"No Chromium: install Debian's chromium or set {ChromiumVariable} (.ci/run installs it).";
        Assert.False(Environment.GetEnvironmentVariable(RequireBrowserVariable) == "1", reason);
        Skip.If(true, reason);
        return "";
    }

    /// <summary>The repository's root folder, found from the test's own folder.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Swarmline.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Swarmline.slnx not found above " + AppContext.BaseDirectory);
    }
}
