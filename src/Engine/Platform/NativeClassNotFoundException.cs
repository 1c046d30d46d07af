namespace Swarmline.Engine.Platform;

/// <summary>No native class (or stand-in) is registered under the name.</summary>
public sealed class NativeClassNotFoundException : NativeBridgeException
{
    /// <summary>The lookup of <paramref name="className"/> found nothing.</summary>
    public NativeClassNotFoundException(string className)
        : base($"No native class '{className}' is registered.")
    {
        ClassName = className;
    }

    /// <summary>The name that was looked up.</summary>
    public string ClassName { get; }
}
