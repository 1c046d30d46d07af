namespace PebblewickGames.Environment.Ads;

/// <summary>Names the SDK that reported an impression.</summary>
public sealed class SdkSource
{
    public SdkSource(string? source) => Source = source;

    public string? Source { get; private set; }
}
