namespace Swarmline.Engine.Rendering;

/// <summary>
/// Draws a registered mesh at this object's transform, tinted. Objects that come in crowds share a
/// mesh, so the presenter can draw them in one instanced call.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>A mesh of <see cref="RenderRegistry.Meshes"/>; none (or one not registered) draws a plain cube.</summary>
    public MeshHandle Mesh { get; set; }

    /// <summary>Multiplies the mesh's own colours; white keeps them.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether a soft blob shadow is drawn on the ground below.</summary>
    public bool CastsShadow { get; set; }

    /// <summary>Adds the renderer to <see cref="RenderRegistry.Renderers"/>.</summary>
    protected override void OnEnable() => Engine.Rendering.Add(this);

    /// <summary>Takes the renderer out of <see cref="RenderRegistry.Renderers"/>.</summary>
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
