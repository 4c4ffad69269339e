namespace Engine.Physics;

/// <summary>A joint limit: degrees for angular limits, metres for the linear one.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;
}
