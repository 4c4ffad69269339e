namespace Engine.UI;

/// <summary>The pointer went down over the object or a child; the object becomes the pointer's press target.</summary>
public interface IPointerDownHandler : IPointerHandler
{
    void OnPointerDown(PointerEventData eventData);
}
