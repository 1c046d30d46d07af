namespace Swarmline.Engine.Tests.Storage;

/// <summary>Stands for the process dying: nothing in the store catches it, and the test drops the store it came from.</summary>
internal sealed class SimulatedKill : Exception
{
    public SimulatedKill()
        : base("killed")
    {
    }
}
