namespace OrvyAvatar;

/// <summary>Cartoon-style binder for male roles: the male channel map with the cartoon rules.</summary>
public class QMaleBodyBlendShapeBinder : MaleBodyBlendShapeBinder
{
    protected override IBlendShapePostProcesser GetBlendShapePostProcessor() => new QBlendShapePostProcesser();
}
