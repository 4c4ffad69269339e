namespace OpvCore;

/// <summary>An animation with play parameters asked for a role before it exists.</summary>
public sealed class PresetAnimation2 : PresetAnimation
{
    public bool loop;
    public float speed = 1f;
    public bool blend;
}
