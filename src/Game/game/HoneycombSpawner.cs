using Swarmline.Engine;
using Swarmline.Engine.Scenes;

/// <summary>Creates the honeycomb of the stored honey type, already showing the stored fill.</summary>
public sealed class HoneycombSpawner : Component
{
    public Template? _apple;
    public Template? _uni;
    public Template? _like;

    /// <summary>The honeycomb created, if any.</summary>
    internal HoneycombController? Current { get; private set; }

    protected override void Start()
    {
        int type = SaveController.GetHoneyType();
        Template? template = type switch
        {
            0 => _apple,
            1 => _uni,
            2 => _like,
            _ => null,
        };
        if (template is null)
        {
            return;
        }
        GameObject honeycomb = Engine.Instantiate(template, Transform);
        Current = honeycomb.GetComponent<HoneycombController>();
        Current?.Init(SaveController.GetFill(), HoneycombController.CellsOf(type));
    }
}
