namespace Swarmline.Engine.Timing;

/// <summary>Something a timed routine can wait for: a request, a tween, another routine.</summary>
public interface IAwaitable
{
    /// <summary>True once the awaited thing has finished, successfully or not; read once a frame by waiting routines.</summary>
    bool IsDone { get; }
}
