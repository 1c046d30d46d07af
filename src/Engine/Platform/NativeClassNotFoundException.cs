namespace Swarmline.Engine.Platform;

/// <summary>No native class (or stand-in) is registered under the name.</summary>
public sealed class NativeClassNotFoundException : NativeBridgeException
{
    public NativeClassNotFoundException(string className)
        : base($"No native class '{className}' is registered.")
    {
        ClassName = className;
    }

    public string ClassName { get; }
}
