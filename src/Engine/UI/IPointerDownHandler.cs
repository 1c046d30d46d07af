namespace Swarmline.Engine.UI;

/// <summary>
/// A component that reacts to a pointer going down on its object's graphic or a child's: the
/// nearest handler at or above the topmost graphic hit gets the event.
/// </summary>
public interface IPointerDownHandler
{
    /// <summary>Called when the pointer goes down over the handler's object or a child; an exception is logged, not thrown on.</summary>
    void OnPointerDown(PointerEventData eventData);
}
