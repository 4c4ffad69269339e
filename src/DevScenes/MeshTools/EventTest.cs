using Engine;
using Engine.UI;

namespace DevScenes;

/// <summary>Writes a console line for each pointer event on its object, naming the room (its great-grandparent) for moves and presses.</summary>
public sealed class EventTest : Behaviour, IPointerMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler
{
    public string room = "";

    protected override void Awake() => room = Transform.Parent?.Parent?.Parent?.SceneObject.Name ?? "";

    public void OnPointerMove(PointerEventData eventData) => EngineConsole.Log("OnPointerMove :" + room);

    public void OnPointerDown(PointerEventData eventData) => EngineConsole.Log("AAAAA OnPointerDown " + room);

    public void OnPointerUp(PointerEventData eventData) => EngineConsole.Log("OnPointerUp");

    public void OnPointerClick(PointerEventData eventData) => EngineConsole.Log("OnPointerClick");

    public void OnPointerEnter(PointerEventData eventData) => EngineConsole.Log("OnPointerEnter");
}
