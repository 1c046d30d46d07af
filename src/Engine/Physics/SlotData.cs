using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>What the last rebuild saw of the collider in a slot of the physics world.</summary>
internal struct SlotData
{
    public ColliderShape Shape;
    public Rigidbody? Rigidbody;
    public Vector3 Position;

    /// <summary>How far from the shape's box the object's position can be, over the ground plane.</summary>
    public float Reach;

    /// <summary>The number of the body's tag as of the rebuild, or <see cref="TagIndex.NoTagId"/> without a body.</summary>
    public int TagId;
    public int Id;
    public int Layer;

    /// <summary>The transform's pose version and the collider's shape version the shape was computed at.</summary>
    public int PoseVersion;
    public int ShapeVersion;

    /// <summary>The grid cells the shape is entered in, while <see cref="InGrid"/>.</summary>
    public int CellX0;
    public int CellX1;
    public int CellZ0;
    public int CellZ1;
    public bool IsTrigger;
    public bool Live;

    /// <summary>The grid holds the slot, in the cells above, by <see cref="Layer"/>.</summary>
    public bool InGrid;

    /// <summary>The collider has left: everything but where the grid holds the slot, which the next step takes it out of.</summary>
    public void Vacate()
    {
        this = new SlotData
        {
            InGrid = InGrid,
            Layer = Layer,
            CellX0 = CellX0,
            CellX1 = CellX1,
            CellZ0 = CellZ0,
            CellZ1 = CellZ1,
        };
    }
}
