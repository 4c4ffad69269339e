namespace OrvyAvatar;

/// <summary>A recorder of blend-shape weights by shape name; no code uses it.</summary>
public class BlendShapeRecorder : ValueRecorder<string, float>
{
}
