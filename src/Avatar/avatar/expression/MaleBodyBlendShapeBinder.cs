namespace OrvyAvatar;

/// <summary>Realistic-style binder for male roles: prefers shapes whose names contain "man".</summary>
public class MaleBodyBlendShapeBinder : BodyBlendShapeBinder
{
    protected override void _updateBlendShapeConfigMap() => MapPreferring("man", "Male");
}
