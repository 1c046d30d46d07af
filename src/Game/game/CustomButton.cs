using Swarmline.Engine;
using Swarmline.Engine.UI;

/// <summary>The start control: the level starts the moment a pointer goes down on it.</summary>
public sealed class CustomButton : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        var hub = GameManager.Of(Engine);
        if (hub?.StartGame is not null)
        {
            hub.RaiseStartGame();
        }
    }
}
