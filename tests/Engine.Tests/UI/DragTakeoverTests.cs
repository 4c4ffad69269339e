/*
 * Checks who owns a press when a child handles clicks and its parent handles drags, as with a
 * button inside a scrolling list. Both write to the shared journal, so the expected string fixes
 * the order between the two objects as well.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DragTakeoverTests : UiTest
{
    /// <summary>
    /// After 30 units the pointer is at (50, 20), still over the button, which spans 10 to 60. The
    /// click is therefore lost to the drag and not to leaving the button, whose up comes before the
    /// list's first drag.
    /// </summary>
    [Theory]
    [InlineData(5f, "Button:down,Button:up,Button:click")]
    [InlineData(30f, "Button:down,List:begindrag,Button:up,List:drag,List:enddrag")]
    public void A_drag_past_the_threshold_on_a_parent_takes_the_press_from_the_child_and_cancels_its_click(float move, string expected)
    {
        var canvas = MakeCanvas("Canvas");
        var list = MakeImage("List", canvas, new Vector2(0, 0), new Vector2(100, 100), probe: false);
        list.SceneObject.AddComponent<DragOnly>();
        var button = MakeImage("Button", list, new Vector2(10, 10), new Vector2(50, 50), probe: false);
        button.SceneObject.AddComponent<PressOnly>();

        Press(new Vector2(20, 20));
        MoveTo(new Vector2(20 + move, 20));
        Release();

        Assert.Equal(expected, string.Join(",", Journal));
    }

    /// <summary>
    /// Has no press handlers, and PressOnly has no drag handlers, so the two roles fall to
    /// different objects.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Journal.Add(Name + ":begindrag");
        public void OnDrag(PointerEventData eventData) => Journal.Add(Name + ":drag");
        public void OnEndDrag(PointerEventData eventData) => Journal.Add(Name + ":enddrag");
    }

    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Journal.Add(Name + ":down");
        public void OnPointerUp(PointerEventData eventData) => Journal.Add(Name + ":up");
        public void OnPointerClick(PointerEventData eventData) => Journal.Add(Name + ":click");
    }
}
