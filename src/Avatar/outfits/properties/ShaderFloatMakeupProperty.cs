using System.Globalization;
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>Sets a float property (the record's key) on the found materials; the value is read with a full stop.</summary>
public sealed class ShaderFloatMakeupProperty : IMakeupProperty
{
    public static readonly string TAG = "ShaderFloatMakeupProperty";
    public static readonly string LOGContent = "set makeup float ";

    public void MakeupPropertyChanged(SceneObject? obj, string? property)
    {
        if (!MakeupPropertyUtils.CheckProperty(TAG, LOGContent, property, out var data)
            || !MakeupPropertyUtils.TryGetMaterials(TAG, LOGContent, obj, data, out var materials))
        {
            return;
        }

        // A value that is no finite number changes nothing rather than failing the caller.
        if (!float.TryParse(data.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
        {
            PvLog.w(TAG, LOGContent + " error, value:" + data.value + " Parse Error ");
            return;
        }

        foreach (var material in materials)
        {
            if (material.Shader.GetProperty(data.key) is { Kind: ShaderPropertyKind.Float })
            {
                material.SetFloat(data.key, number);
            }
            else
            {
                PvLog.w(TAG, LOGContent + " error, meshNode:" + data.meshNodeName + " material:" + material.Name + " property:" + data.key + " not found ");
            }
        }
    }
}
