namespace Swarmline.AdsBackend.Storage;

/// <summary>
/// The database cannot be used: a damaged or foreign file, a server that does not answer or refuses the
/// login. An I/O error, so that a host that runs without its backend on I/O errors does so here too.
/// </summary>
public sealed class DatabaseUnavailableException : IOException
{
    public DatabaseUnavailableException()
    {
    }

    public DatabaseUnavailableException(string message)
        : base(message)
    {
    }

    public DatabaseUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
