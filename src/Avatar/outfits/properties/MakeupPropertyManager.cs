using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Hands a shader-property record to the handler of its kind. Main thread only.</summary>
public static class MakeupPropertyManager
{
    public const string TAG = "MakeupPropertyManager";

    /// <summary>One handler per kind, filled once.</summary>
    public static readonly IReadOnlyDictionary<PropertyType, IMakeupProperty> DicMakeupPropertyChanged = new Dictionary<PropertyType, IMakeupProperty>
    {
        [PropertyType.ShaderColor] = new ShaderColorMakeupProperty(),
        [PropertyType.ShaderFloat] = new ShaderFloatMakeupProperty(),
        [PropertyType.ShaderTexture] = new ShaderTextureMakeupProperty(),
        [PropertyType.ShaderToggle] = new ShaderToggleMakeupProperty(),
    };

    /// <summary>Applies <paramref name="property"/> to the materials under <paramref name="obj"/> through the handler of <paramref name="propertyType"/>.</summary>
    public static void ExecutePropertyChanged(SceneObject? obj, PropertyType propertyType, string? property)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "ExecutePropertyChanged obj:{0} propertyType:{1} property:{2}", obj?.Name, propertyType, property));
        if (DicMakeupPropertyChanged.TryGetValue(propertyType, out var handler))
        {
            handler.MakeupPropertyChanged(obj, property);
        }
    }
}
