namespace Swarmline.Game.Tests;

/// <summary>Tests that count a thread's allocations run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Allocation";
}
