namespace Swarmline.Tests;

/// <summary>Tests that run the game read process-wide settings (the SDK's settings variable); they take turns.</summary>
[CollectionDefinition(nameof(ProcessEnvironment))]
public sealed class ProcessEnvironment;
