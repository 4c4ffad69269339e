using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Instantiate;

/// <summary>An asset outside any tree: copies must share it.</summary>
public sealed class SharedAsset : EngineObject
{
    public SharedAsset()
        : base("Shared")
    {
    }
}

[Serializable]
public sealed class Settings
{
    public float Weight = 1f;
    public List<Transform> Targets = new();
}

[Serializable]
public struct Span
{
    public float Min;
    public float Max;
}

/// <summary>A component with every kind of kept field and a run-time one.</summary>
public sealed class Linked : Behaviour
{
    public Linked? Partner;
    public SharedAsset? Asset;
    public Transform? Anchor;
    public Vector3 Offset;
    public Span Range;
    public Settings Settings = new();
    public int[] Numbers = Array.Empty<int>();
    public List<Linked> Peers = new();

    [Serialized]
    private string _label = "";

    [NonSerialized]
    public int RuntimeCounter;

    public Action? Callback;

    public string Label
    {
        get => _label;
        set => _label = value;
    }

    /// <summary>What the creation hook saw of its partner, proving the whole copy existed by then.</summary>
    public string? SeenInAwake { get; private set; }

    protected internal override void Awake() => SeenInAwake = Partner?.Label + "/" + Partner?.Partner?.Label;
}
