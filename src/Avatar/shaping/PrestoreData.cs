namespace OrvyAvatar;

/// <summary>The value a part last applied to one shaping state and the entry it was applied with.</summary>
public struct PrestoreData
{
    public float value;
    public KOffset Offset;

    public PrestoreData(float value, KOffset offset)
    {
        this.value = value;
        Offset = offset;
    }
}
