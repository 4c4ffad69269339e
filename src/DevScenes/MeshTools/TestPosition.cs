using Engine;

namespace DevScenes;

/// <summary>Writes its position to the engine console every frame.</summary>
public sealed class TestPosition : Behaviour
{
    protected override void Update() =>
        EngineConsole.Log("TestCapsule position:" + Transform.Position.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
}
