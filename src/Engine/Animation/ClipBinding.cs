namespace Engine.Animation;

/// <summary>The slot of each curve of one clip for one evaluator; -1 for curves whose node is missing.</summary>
internal sealed class ClipBinding
{
    public required AnimationClip Clip;
    public required int Version;
    public required int[] NodeSlots;
    public required int[] ShapeSlots;
    /// <summary>Index of the clip's curves on the root node (""), or -1.</summary>
    public required int RootCurve;
    /// <summary>The clip's <see cref="AnimationClip.CurveEnd"/> when bound (curves only change with the version).</summary>
    public required float CurveEnd;

    /// <summary>The clip's length, as <see cref="AnimationClip.Length"/> answers it, without walking the curves.</summary>
    public float Length => Clip.SetLength >= 0f ? Clip.SetLength : CurveEnd;
}
