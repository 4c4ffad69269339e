namespace Engine.UI;

/// <summary>The pointer dragging the object was let go.</summary>
public interface IEndDragHandler : IPointerHandler
{
    void OnEndDrag(PointerEventData eventData);
}
