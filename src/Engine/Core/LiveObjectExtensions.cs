namespace Swarmline.Engine;

/// <summary>The live-object test: a reference that is set and whose object has not been destroyed.</summary>
public static class LiveObjectExtensions
{
    /// <summary>True when <paramref name="gameObject"/> is set and not destroyed.</summary>
    public static bool IsAlive(this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    /// <summary>True when <paramref name="component"/> is set and neither it nor its object is destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
