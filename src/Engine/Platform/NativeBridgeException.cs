namespace Swarmline.Engine.Platform;

/// <summary>A call through the native bridge failed: unknown member, wrong result type, or the stand-in itself failed.</summary>
public class NativeBridgeException : Exception
{
    /// <summary>A failure described by <paramref name="message"/>; <paramref name="innerException"/> is what the stand-in threw, if anything.</summary>
    public NativeBridgeException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
