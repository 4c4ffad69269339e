using Engine;

namespace OrvyAvatar;

/// <summary>Applies a shader-property record (JSON) to the materials under a scene object; holds no state.</summary>
public interface IMakeupProperty
{
    void MakeupPropertyChanged(SceneObject? obj, string? property);
}
