namespace Swarmline.Engine.Physics;

/// <summary>Two overlapping colliders as one physics step found them, the lower id first.</summary>
internal struct TriggerPair
{
    public Collider A;
    public Collider B;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public int GenerationA;
    public int GenerationB;

    /// <summary>Both colliders are still in the world they were in when the pair was found, and alive.</summary>
    public readonly bool Valid =>
        A.Registered && B.Registered && A.Generation == GenerationA && B.Generation == GenerationB && A.IsActiveAndEnabled && B.IsActiveAndEnabled;
}
