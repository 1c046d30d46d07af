/// <summary>The operation of a gate.</summary>
public enum Sign
{
    addit = 0,
    subtrac = 1,
    multi = 2,
    divis = 3,
}
