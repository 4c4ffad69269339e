namespace Engine.UI;

/// <summary>The pointer that went down on this object was let go, wherever it is now.</summary>
public interface IPointerUpHandler : IPointerHandler
{
    void OnPointerUp(PointerEventData eventData);
}
