namespace Engine.Animation;

/// <summary>
/// The curves of one node of a clip, addressed by its path below the animated root ("" is the
/// root itself). A missing curve leaves that channel to whatever else animates it.
/// </summary>
[Serializable]
public sealed class TransformCurves
{
    [Serialized] public string Path;
    [Serialized] public Vector3Curve? Position;
    [Serialized] public QuaternionCurve? Rotation;
    [Serialized] public Vector3Curve? Scale;

    private TransformCurves() : this("")
    {
    }

    public TransformCurves(string path)
    {
        Path = path;
    }

    internal bool IsEmpty => Position is null && Rotation is null && Scale is null;

    internal float EndTime => MathF.Max(Position?.EndTime ?? 0f, MathF.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));
}
