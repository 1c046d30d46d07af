namespace Swarmline.Engine.UI;

/// <summary>A component that reacts to a click: the pointer went down and came up on the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
