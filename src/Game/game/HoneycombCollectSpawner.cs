/*
 * Start creates one display per collected honeycomb, cycling through the templates and carrying
 * the slot, row and depth in fields from one pass to the next.
 */
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

/// <summary>Puts the collected honeycombs on display, two per row, one row further on for each pair.</summary>
public sealed class HoneycombCollectSpawner : Component
{
    public Template?[] _honeycomb = new Template?[3];
    public float posX;
    public float posZ;
    public int gapZ;
    public int index;

    protected override void Start()
    {
        int count = SaveController.GetCollectCount();
        if (_honeycomb.Length == 0)
        {
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            Template? template = _honeycomb[index];
            index = (index + 1) % _honeycomb.Length;
            posX = Transform.Position.X + (i % 2 == 1 ? -10f : 10f);
            // An even gapZ opens a new row: starting from zero, displays 1 and 2 sit at z 10,
            // displays 3 and 4 at z 20.
            if (gapZ % 2 == 0)
            {
                posZ += 10f;
            }
            gapZ++;
            // Tested after the counters have moved, so an empty slot leaves a gap instead of
            // pulling later displays forward.
            if (template is null)
            {
                continue;
            }
            GameObject display = Engine.Instantiate(template, Transform);
            display.Transform.LocalPosition = new System.Numerics.Vector3(posX, display.Transform.LocalPosition.Y, posZ);
        }
    }
}
