/*
 * Turns the safe area from pixels into anchor fractions of the canvas, so the panel's anchors
 * follow its edges.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

/// <summary>Fits a panel into the screen's safe area once, when it wakes.</summary>
public sealed class AdaptiveUi : Component
{
    public UiRect? _panel;
    public Canvas? canvas;
    private Rect _lastSafeArea;

    protected override void Awake()
    {
        Rect safe = Engine.UI.Screen.SafeArea;
        // The remembered area starts as all zeros, so an empty safe area leaves the panel
        // untouched.
        if (safe == _lastSafeArea || _panel is null || canvas is null)
        {
            return;
        }
        Rect pixels = canvas.PixelRect;
        // A safe area starting at y = 120 on a canvas 2400 pixels high gives a lower anchor of
        // 0.05.
        _panel.AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        _panel.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
        _lastSafeArea = safe;
    }
}
