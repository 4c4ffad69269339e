namespace Engine.Animation;

/// <summary>
/// What a layer is playing: the state, its normalised time (past 1 for a finished clip that does
/// not loop; the number of passes plus the fraction for one that loops) and the clip length.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}
