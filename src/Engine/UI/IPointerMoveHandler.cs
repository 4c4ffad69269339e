namespace Engine.UI;

/// <summary>The pointer moved while over the object or one of its children.</summary>
public interface IPointerMoveHandler : IPointerHandler
{
    void OnPointerMove(PointerEventData eventData);
}
