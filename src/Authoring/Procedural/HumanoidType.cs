namespace Authoring.Procedural;

/// <summary>The body type of a generated character.</summary>
public enum HumanoidType
{
    /// <summary>Broader shoulders, narrower hips, thicker neck and limbs.</summary>
    Man = 0,

    /// <summary>Narrower shoulders and waist, wider hips, a chest, fuller lips and longer lashes.</summary>
    Woman = 1,
}
