using Swarmline.Engine.Physics;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>Records the trigger reports its object receives, as "kind other" lines.</summary>
internal sealed class TriggerProbe : Component
{
    public List<string> Events { get; } = new();

    /// <summary>Shared record of every probe of a test, as "receiver: kind other".</summary>
    public List<string>? Journal { get; set; }

    public Action<TriggerProbe, Collider>? OnStay { get; set; }

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    public int Count(string kind, string other) => Events.Count(e => e == $"{kind} {other}");

    protected override void OnTriggerEnter(Collider other) => Record("enter", other);

    protected override void OnTriggerStay(Collider other)
    {
        Record("stay", other);
        OnStay?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other) => Record("exit", other);

    private void Record(string kind, Collider other)
    {
        Events.Add($"{kind} {other.Name}");
        Journal?.Add($"{Name}: {kind} {other.Name}");
    }
}
