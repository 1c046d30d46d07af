namespace Swarmline.Engine.UI;

/// <summary>A key role a button answers to; the presenter maps keys to these (Space and Enter submit, Esc cancels).</summary>
public enum UiShortcut
{
    /// <summary>No key; the button answers to pointers only.</summary>
    None,

    /// <summary>The screen's main action (start, confirm).</summary>
    Submit,

    /// <summary>Back out of what shows (close, dismiss).</summary>
    Cancel,
}
