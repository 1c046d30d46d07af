namespace Swarmline.Engine.Platform;

/// <summary>The native class or object has no method or field of that name.</summary>
public sealed class NativeMemberNotFoundException : NativeBridgeException
{
    public NativeMemberNotFoundException(string className, string memberName, string memberKind)
        : base($"The native class '{className}' has no {memberKind} '{memberName}'.")
    {
        ClassName = className;
        MemberName = memberName;
    }

    public string ClassName { get; }

    public string MemberName { get; }
}
