using Engine;

namespace OrvyAvatar;

/// <summary>What the avatar controller asks of a role's face and body shaping part.</summary>
public interface IAvatarShapingPart
{
    /// <summary>Reads the knead configuration text of the template.</summary>
    void InitDeformation(string config, SceneObject? rootBone);

    void SetDeformation(string? part, float value);

    /// <summary>The value of one part as text; null when unknown.</summary>
    string? GetDeformation(string? part);

    /// <summary>Every part's value as text.</summary>
    string? GetDeformationValues();

    void SetDeformation(string? data);

    void OnRelease();
}
