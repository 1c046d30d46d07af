namespace Swarmline.Engine.UI;

/// <summary>A component that reacts to a click: the pointer went down and came up on the same handler.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called after any up handler when the pointer is released over the handler it went down on; a press cut short by another press does not click. An exception is logged, not thrown on.</summary>
    void OnPointerClick(PointerEventData eventData);
}
