namespace Swarmline.Engine.UI;

/// <summary>A laid-out button that declares a shortcut, and where it lies on its canvas.</summary>
public readonly record struct UiShortcutTarget(UiButton Button, Canvas Canvas, Rect Rect);
