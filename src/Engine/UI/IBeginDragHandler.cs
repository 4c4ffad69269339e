namespace Engine.UI;

/// <summary>A pointer pressed on the object (or a child without a drag handler of its own) started moving.</summary>
public interface IBeginDragHandler : IPointerHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
