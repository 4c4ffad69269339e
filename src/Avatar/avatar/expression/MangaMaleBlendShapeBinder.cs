namespace OrvyAvatar;

/// <summary>Comic-style binder for male roles: the male channel map with the comic rules.</summary>
public class MangaMaleBlendShapeBinder : MaleBodyBlendShapeBinder
{
    protected override IBlendShapePostProcesser GetBlendShapePostProcessor() => new MangaBlendShapePostProcesser();
}
