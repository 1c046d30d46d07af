namespace Swarmline.MediationSdk;

/// <summary>Why a load failed: an integer code and its message text.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public static AdError Internal => new(0, "Internal error");

    public static AdError NoConnection => new(2, "No internet connection");

    public static AdError NoFill => new(3, "No fill");

    public static AdError Timeout => new(4, "Timeout");

    public override string ToString() => $"{Code}: {Message}";
}
