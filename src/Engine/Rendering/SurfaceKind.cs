namespace Swarmline.Engine.Rendering;

/// <summary>
/// What the presenter's shader does with a vertex, carried in the vertex colour's alpha byte so one
/// mesh can mix plain, striped, flapping, translucent and shadow parts and still be one instanced draw.
/// </summary>
public enum SurfaceKind : byte
{
    /// <summary>Lit and opaque, nothing more.</summary>
    Plain = 255,
    /// <summary>Lit like plain, drawn partly see-through.</summary>
    Translucent = 230,
    /// <summary>Painted with bands round the body and a dark head.</summary>
    Striped = 204,
    /// <summary>Beats about the body's long axis, each object at its own phase, and drawn lighter and partly see-through.</summary>
    Wing = 153,
    /// <summary>A blob shadow's ground triangle; its red channel holds the radius in hundredths of a unit. Drawn only for renderers that cast a shadow.</summary>
    Shadow = 102,
    /// <summary>Shaded with a faint checker of 2-unit squares fixed in world space, so tiled ground pieces line up.</summary>
    Checker = 51,
    /// <summary>A camera-facing card painted as a soft ball lit from above.</summary>
    Puff = 30,
    /// <summary>A flat card painted as the body and beating wings seen from above, for crowds far away.</summary>
    Card = 15,
}
