namespace Swarmline.Engine;

/// <summary>The live-object test: a reference that is set and whose object has not been destroyed.</summary>
public static class LiveObjectExtensions
{
    public static bool IsAlive(this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
