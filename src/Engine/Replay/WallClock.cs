namespace Swarmline.Engine.Replay;

/// <summary>The system's clock as the game reads it: a recording notes each reading made on the main thread, and playback hands the noted ones back.</summary>
internal sealed class WallClock : TimeProvider
{
    private readonly ReplayBoundary _boundary;

    public WallClock(ReplayBoundary boundary) => _boundary = boundary;

    public override DateTimeOffset GetUtcNow() => _boundary.WallClockNow(System);
}
