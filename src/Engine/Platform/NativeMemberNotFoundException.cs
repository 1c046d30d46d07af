namespace Swarmline.Engine.Platform;

/// <summary>The native class or object has no method or field of that name.</summary>
public sealed class NativeMemberNotFoundException : NativeBridgeException
{
    /// <summary><paramref name="className"/> has no <paramref name="memberKind"/> ("method", "static method", "static field" or "constructor") named <paramref name="memberName"/>.</summary>
    public NativeMemberNotFoundException(string className, string memberName, string memberKind)
        : base($"The native class '{className}' has no {memberKind} '{memberName}'.")
    {
        ClassName = className;
        MemberName = memberName;
    }

    /// <summary>The class that was asked.</summary>
    public string ClassName { get; }

    /// <summary>The method or field that is missing; "&lt;init&gt;" for a missing constructor.</summary>
    public string MemberName { get; }
}
