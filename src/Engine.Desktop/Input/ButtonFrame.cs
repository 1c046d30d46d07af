namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Turns a button's events into the states one frame reports: at most one press and one release,
/// in the order they happened; a second press or release waits for the next frame, so two clicks
/// inside one frame reach the UI as two whole clicks in two frames. A press while the pointer is
/// outside the window belongs to another window; a press while held or a release while up changes
/// nothing.
/// </summary>
internal static class ButtonFrame
{
    /// <summary>Takes this frame's events from <paramref name="source"/>; writes the states to report into <paramref name="states"/> (room for two) and returns how many.</summary>
    public static int Take(IButtonEventSource source, ref bool held, bool pointerInWindow, Span<bool> states)
    {
        int count = 0;
        bool pressed = false;
        bool released = false;
        while (count < states.Length && source.TryPeek(out bool down))
        {
            if (down == held || (down && !pointerInWindow))
            {
                source.Take();
                continue;
            }
            if (down ? pressed : released)
            {
                break;
            }
            source.Take();
            held = down;
            pressed |= down;
            released |= !down;
            states[count++] = down;
        }
        return count;
    }
}
