namespace Swarmline.Engine;

/// <summary>
/// Counts the changes of local pose in one context: a transform checked since the last change
/// knows its world pose is current without asking its ancestors.
/// </summary>
internal sealed class PoseClock
{
    public long Changes;
}
