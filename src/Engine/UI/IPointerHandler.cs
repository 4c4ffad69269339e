namespace Engine.UI;

/// <summary>Marks behaviours that take pointer events; the event interfaces derive from it.</summary>
public interface IPointerHandler
{
}
