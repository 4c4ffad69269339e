using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Assets.Support;

/// <summary>A data asset referring to the other kinds an archive keeps.</summary>
public sealed class SampleData : DataAsset
{
    public Texture2D? texture;
    public Material? material;
    public Template? template;
    public SceneObject? templateRoot;
    public Mesh? mesh;
    public SampleData? other;
    public int count;
    public string? label;
    public float ratio;
    public List<Vector3> points = new();
    public SamplePart[] parts = [];
    [Serialized] private Color _tint = Color.White;

    public Color Tint { get => _tint; set => _tint = value; }
}

[Serializable]
public struct SamplePart
{
    public string name;
    public SampleKind kind;
    public Quaternion rotation;
}

public enum SampleKind { None, Head, Hand }

/// <summary>A stand-in for a skinned renderer: bones and a root bone inside its tree, shared assets outside.</summary>
public sealed class BoneHolder : Behaviour
{
    public Transform[] bones = [];
    public Transform? rootBone;
    public Mesh? mesh;
    public Material[] materials = [];
    public BoneHolder? peer;
}

/// <summary>An engine object that is neither a data asset nor listed in the codec table.</summary>
public sealed class UnlistedThing : EngineObject
{
    public int value;
}

/// <summary>Device data that records its release.</summary>
public sealed class FakeDeviceData : IDisposable
{
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}
