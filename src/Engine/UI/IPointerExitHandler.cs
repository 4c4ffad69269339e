namespace Engine.UI;

/// <summary>The pointer is no longer over the object or any of its children.</summary>
public interface IPointerExitHandler : IPointerHandler
{
    void OnPointerExit(PointerEventData eventData);
}
