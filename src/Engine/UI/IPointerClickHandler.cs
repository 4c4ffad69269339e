namespace Engine.UI;

/// <summary>The pointer went down and up over the same object without a drag taking the press away.</summary>
public interface IPointerClickHandler : IPointerHandler
{
    void OnPointerClick(PointerEventData eventData);
}
