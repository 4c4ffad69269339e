namespace Engine.Animation;

/// <summary>A clip under the name the legacy animation component knows it by.</summary>
[Serializable]
public struct NamedClip
{
    public string Name;
    public AnimationClip? Clip;

    public NamedClip(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }
}
