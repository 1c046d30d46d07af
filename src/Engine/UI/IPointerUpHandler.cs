namespace Swarmline.Engine.UI;

/// <summary>A component told when the pointer that went down on it is released, wherever that is.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called when the pointer is released, also off the handler, unless the handler was destroyed or disabled meanwhile; an exception is logged, not thrown on.</summary>
    void OnPointerUp(PointerEventData eventData);
}
