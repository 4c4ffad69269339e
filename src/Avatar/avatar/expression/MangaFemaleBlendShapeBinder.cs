namespace OrvyAvatar;

/// <summary>Comic-style binder for female and other roles. It derives from the male binder, so it too prefers shapes containing "man".</summary>
public class MangaFemaleBlendShapeBinder : MaleBodyBlendShapeBinder
{
    protected override IBlendShapePostProcesser GetBlendShapePostProcessor() => new MangaBlendShapePostProcesser();
}
