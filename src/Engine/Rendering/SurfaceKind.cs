namespace Swarmline.Engine.Rendering;

/// <summary>
/// What the presenter's shader does with a vertex, carried in the vertex colour's alpha byte so one
/// mesh can mix plain, striped, flapping, translucent and shadow parts and still be one instanced draw.
/// </summary>
public enum SurfaceKind : byte
{
    Plain = 255,
    Translucent = 230,
    Striped = 204,
    Wing = 153,
    Shadow = 102,
    Checker = 51,
    Puff = 30,
    Card = 15,
}
