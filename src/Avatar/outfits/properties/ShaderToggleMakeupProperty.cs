using Engine;

namespace OrvyAvatar;

/// <summary>
/// Switches a shader keyword (the record's key, with "_ON" appended unless it ends so) on the
/// found materials: on exactly when the value is "true" in any case. Writes no warnings.
/// </summary>
public sealed class ShaderToggleMakeupProperty : IMakeupProperty
{
    public static readonly string TAG = "ShaderToggleMakeUpProperty";

    public void MakeupPropertyChanged(SceneObject? obj, string? property)
    {
        if (!MakeupPropertyUtils.CheckProperty(TAG, null, property, out var data)
            || !MakeupPropertyUtils.TryGetMaterials(TAG, null, obj, data, out var materials))
        {
            return;
        }

        string keyword = data.key.EndsWith("_ON", StringComparison.Ordinal) ? data.key : data.key + "_ON";
        bool on = string.Equals(data.value.ToLowerInvariant(), "true", StringComparison.Ordinal);
        foreach (var material in materials)
        {
            if (on)
            {
                material.EnableKeyword(keyword);
            }
            else
            {
                material.DisableKeyword(keyword);
            }
        }
    }
}
