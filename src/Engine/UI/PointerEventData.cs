using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One pointer as the UI system tracks it: the mouse with one record per button (pointer ids -1
/// left, -2 right, -3 middle), or one touch (pointer id = finger id). Handlers receive the record
/// of the pointer that caused the event; it lives as long as the pointer, so a handler must not
/// keep it past the call. Positions are screen pixels from the bottom-left corner, y up.
/// </summary>
public sealed class PointerEventData
{
    internal readonly List<SceneObject> HoveredList = new();

    internal PointerEventData(int pointerId, PointerButton button)
    {
        PointerId = pointerId;
        Button = button;
    }

    public int PointerId { get; }

    public PointerButton Button { get; }

    /// <summary>Where the pointer is this frame.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The top-most raycast target under the pointer this frame, or null.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>The object that took the pointer's down event (or would take its click), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag of the pressed pointer, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The innermost object the pointer is over, or null.</summary>
    public SceneObject? PointerEnter => HoveredList.Count > 0 ? HoveredList[0] : null;

    /// <summary>Every object the pointer is over, from the innermost up to its canvas's root.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoveredList;

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>
    /// Whether a drag starts only once the pointer has moved <see cref="UISystem.DragThreshold"/>
    /// pixels from where it went down; a down handler may turn it off for immediate dragging.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether letting go over the press target clicks it; a drag taking the press over clears it.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>True while the pointer's button (or finger) is down.</summary>
    public bool IsPressed { get; internal set; }
}
