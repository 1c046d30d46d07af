using Swarmline.Engine;

/// <summary>The pool's static operations, callable on a scene object.</summary>
public static class PoolingSystemExtensions
{
    /// <summary>Deactivates <paramref name="myobject2"/> after <paramref name="mytime"/> seconds when it lives, else <paramref name="myobject"/>.</summary>
    /// <exception cref="ArgumentNullException">Both objects are missing.</exception>
    public static void DestroyAPS(this GameObject myobject, GameObject? myobject2, float mytime) =>
        PoolingSystem.DestroyAPS(myobject2.IsAlive() ? myobject2! : myobject, mytime);

    /// <inheritdoc cref="PoolingSystem.PlayEffect"/>
    public static void PlayEffect(this GameObject particleEffect, int particlesAmount) =>
        PoolingSystem.PlayEffect(particleEffect, particlesAmount);

    /// <inheritdoc cref="PoolingSystem.PlaySound"/>
    public static void PlaySound(this GameObject soundSource) => PoolingSystem.PlaySound(soundSource);
}
