namespace Swarmline.Engine.UI;

/// <summary>
/// A button: a click (pointer down and up on it) calls <see cref="OnClick"/> while it is
/// interactable. It needs a raycast-target graphic on its object or a child to be hit.
/// </summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    /// <summary>A button with no listeners, interactable and without a shortcut.</summary>
    public UiButton() => OnClick = new UiEvent(this);

    /// <summary>Called on a click while the button is interactable, active and enabled.</summary>
    public UiEvent OnClick { get; }

    /// <summary>A button that is not interactable still catches the pointer but does not click.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The key role this button answers to while it is active and interactable.</summary>
    public UiShortcut Shortcut { get; set; }

    /// <summary>True while the primary pointer is held after going down on this button, for a pressed look.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Invokes <see cref="OnClick"/> when the button is interactable, active and enabled; otherwise nothing.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Drops the pressed look.</summary>
    protected override void OnDisable() => IsPressed = false;
}
