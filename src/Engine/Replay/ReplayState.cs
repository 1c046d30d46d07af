namespace Swarmline.Engine.Replay;

/// <summary>What the engine's replay boundary is doing.</summary>
public enum ReplayState
{
    /// <summary>Neither recording nor playing: the host's calls pass through untouched.</summary>
    Off,

    /// <summary>Every call the host makes into the engine, and every outside completion, is recorded.</summary>
    Recording,

    /// <summary>The host's calls are ignored; the recorded ones are fed in their place.</summary>
    Playing,
}
