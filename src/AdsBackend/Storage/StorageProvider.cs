namespace Swarmline.AdsBackend.Storage;

/// <summary>Where the backend keeps its policies and revenue records.</summary>
public enum StorageProvider
{
    /// <summary>One SQLite file on this machine: the default, and what the game embeds.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database that any number of backend processes can share.</summary>
    PostgreSql,
}
