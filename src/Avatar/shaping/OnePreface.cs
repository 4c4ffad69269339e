namespace OrvyAvatar;

/// <summary>A named shape of a table: the bones it moves, in text order, and the degree they are at now.</summary>
public sealed class OnePreface
{
    public string ID;
    public List<OneBone> BoneList = [];
    public float _degree = 0.5f;
    public int _frameCount;

    public OnePreface(string id)
    {
        ID = id;
    }

    /// <summary>Appends a bone; the frame count becomes the largest of its bones'.</summary>
    public void AddBone(OneBone bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        BoneList.Add(bone);
        _frameCount = Math.Max(_frameCount, bone.BoneFrame.Count);
    }

    public float GetDegree() => _degree;

    public void SetDegree(float degree) => _degree = degree;
}
