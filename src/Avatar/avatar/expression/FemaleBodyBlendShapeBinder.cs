namespace OrvyAvatar;

/// <summary>Realistic-style binder for female and other roles: prefers shapes whose names contain "girl".</summary>
public class FemaleBodyBlendShapeBinder : BodyBlendShapeBinder
{
    protected override void _updateBlendShapeConfigMap() => MapPreferring("girl", "Female");
}
