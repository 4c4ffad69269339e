namespace Engine.UI;

/// <summary>A pointer pressed on the object (or a child without a drag handler of its own) moved while held; the object keeps the drag wherever the pointer goes.</summary>
public interface IDragHandler : IPointerHandler
{
    void OnDrag(PointerEventData eventData);
}
