namespace OrvyAvatar;

/// <summary>Cartoon-style binder for female and other roles: the female channel map with the cartoon rules.</summary>
public class QFemaleBodyBlendShapeBinder : FemaleBodyBlendShapeBinder
{
    protected override IBlendShapePostProcesser GetBlendShapePostProcessor() => new QBlendShapePostProcesser();
}
