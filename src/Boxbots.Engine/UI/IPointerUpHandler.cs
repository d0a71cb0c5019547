namespace Boxbots.Engine.UI;

/// <summary>The pointer that went down over the object was released (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
