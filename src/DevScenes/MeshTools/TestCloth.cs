using Engine;

namespace DevScenes;

/// <summary>A marker for cloth test scenes; it does nothing.</summary>
public sealed class TestCloth : Behaviour
{
}
