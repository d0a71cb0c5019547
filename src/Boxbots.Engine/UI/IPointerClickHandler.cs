namespace Boxbots.Engine.UI;

/// <summary>Pressed and released over the same object, without a drag taken by another.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
