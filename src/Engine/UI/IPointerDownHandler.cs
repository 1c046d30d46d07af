namespace Swarmline.Engine.UI;

/// <summary>
/// A component that reacts to a pointer going down on its object's graphic or a child's: the
/// nearest handler at or above the topmost graphic hit gets the event.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
