namespace Swarmline.Engine.Timing;

/// <summary>Something a timed routine can wait for: a request, a tween, another routine.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
