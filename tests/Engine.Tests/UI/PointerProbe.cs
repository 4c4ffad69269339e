/*
 * Journals pointer events for UI tests, sharing the list of Probe so that pointer events and
 * lifecycle hooks appear in one sequence. It implements a handler interface for each event it
 * records, which makes its object a target for all of them.
 */
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it takes into the shared journal as "object:event".</summary>
public sealed class PointerProbe : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerMoveHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The suffixes are compared literally by the tests, so changing one breaks their expected
    /// lists.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Probe.Journal.Add(Name + ":down");
    public void OnPointerUp(PointerEventData eventData) => Probe.Journal.Add(Name + ":up");
    public void OnPointerClick(PointerEventData eventData) => Probe.Journal.Add(Name + ":click");
    public void OnPointerEnter(PointerEventData eventData) => Probe.Journal.Add(Name + ":enter");
    public void OnPointerExit(PointerEventData eventData) => Probe.Journal.Add(Name + ":exit");
    public void OnPointerMove(PointerEventData eventData) => Probe.Journal.Add(Name + ":move");
    /// <summary>
    /// The three drag entries share the ending "drag", which lets a test filter them out together.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":begindrag");
    public void OnDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":drag");
    public void OnEndDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":enddrag");
}
