namespace Swarmline.MediationSdk;

/// <summary>The simulated ad networks the SDK mediates; reports spell them as these member names.</summary>
public enum AdNetwork
{
    Brightwater,
    Cobblestone,
    Fernhollow,
    Marigold,
    Quillstone,
    Larkspur,
    DemoNetwork,
}
