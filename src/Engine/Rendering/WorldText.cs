namespace Swarmline.Engine.Rendering;

/// <summary>A text label placed in the world (a gate's value, a count above an area), drawn facing the camera.</summary>
public sealed class WorldText : Component
{
    private string _text = "";

    /// <summary>The label; null is stored as empty, which draws nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line of text in world units.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Fill colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the outline that keeps the text readable on any background.</summary>
    public Color Outline { get; set; } = Color.Black;

    /// <summary>Adds the label to <see cref="RenderRegistry.Texts"/>.</summary>
    protected override void OnEnable() => Engine.Rendering.Add(this);

    /// <summary>Takes the label out of <see cref="RenderRegistry.Texts"/>.</summary>
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
