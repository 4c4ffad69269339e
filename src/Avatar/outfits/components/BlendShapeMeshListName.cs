namespace OrvyAvatar;

/// <summary>The blend-shape names one shape package brought to one role node.</summary>
public sealed class BlendShapeMeshListName
{
    public string nodeName;
    public List<string> blendShapeNameList;

    public BlendShapeMeshListName(string nodeName, List<string> blendShapeNameList)
    {
        this.nodeName = nodeName;
        this.blendShapeNameList = blendShapeNameList;
    }
}
