namespace Swarmline.Engine.Rendering;

/// <summary>
/// Draws a mesh of the presenter's library by name at this object's transform, tinted. Objects that
/// come in crowds share a mesh name, so the presenter can draw them in one instanced call.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private string _mesh = "cube";

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Name of the mesh in the presenter's library; an unknown name draws a plain cube.</summary>
    public string Mesh
    {
        get => _mesh;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _mesh = value;
        }
    }

    /// <summary>Multiplies the mesh's own colours; white keeps them.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether a soft blob shadow is drawn on the ground below.</summary>
    public bool CastsShadow { get; set; }

    protected override void OnEnable() => Engine.Rendering.Add(this);

    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
