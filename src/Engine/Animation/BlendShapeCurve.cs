namespace Engine.Animation;

/// <summary>A blend-shape weight curve of a clip, addressed by renderer path and shape name.</summary>
[Serializable]
public sealed class BlendShapeCurve
{
    [Serialized] public string RendererPath;
    [Serialized] public string ShapeName;
    [Serialized] public AnimationCurve Curve;

    private BlendShapeCurve() : this("", "", new AnimationCurve())
    {
    }

    public BlendShapeCurve(string rendererPath, string shapeName, AnimationCurve curve)
    {
        RendererPath = rendererPath;
        ShapeName = shapeName;
        Curve = curve;
    }
}
