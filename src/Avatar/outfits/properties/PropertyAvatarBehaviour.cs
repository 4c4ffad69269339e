using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Base of the outfit components that take colour properties; the avatar controller collects them at assembly.</summary>
public abstract class PropertyAvatarBehaviour : Behaviour
{
    /// <summary>Applies one property value to what this component dresses.</summary>
    public abstract void OnPropertyChanged(MakeupAssetType makeupAssetType, OrvyPropertyType propertyType, string property);
}
