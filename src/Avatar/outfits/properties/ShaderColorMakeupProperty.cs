/*
 * Passes a JSON record through parsing, material search and colour parsing in turn, and writes
 * colours only once all three succeed.
 */
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>Sets a colour property (the record's key) on the found materials.</summary>
public sealed class ShaderColorMakeupProperty : IMakeupProperty
{
    public static readonly string TAG = "ShaderColorMakeupProperty";
    public static readonly string LOGContent = "set makeup color ";

    public void MakeupPropertyChanged(SceneObject? obj, string? property)
    {
        // The record is parsed first because the search reads its names; both helpers log their
        // own failure.
        if (!MakeupPropertyUtils.CheckProperty(TAG, LOGContent, property, out var data)
            || !MakeupPropertyUtils.TryGetMaterials(TAG, LOGContent, obj, data, out var materials))
        {
            return;
        }

        // "255,0,0,255" and "#f00" both give opaque red; "255,0,0" fails for want of a fourth
        // part.
        if (!MakeupPropertyUtils.ParseColor(data.value, out var color))
        {
            PvLog.w(TAG, "set makeup color error, Color:" + property + " Parse Error ");
            return;
        }

        foreach (var material in materials)
        {
            // Checked per material, so one without a colour property of this name is skipped with
            // a warning while the others are still set.
            if (material.Shader.GetProperty(data.key) is { Kind: ShaderPropertyKind.Color })
            {
                material.SetColor(data.key, color);
            }
            else
            {
                PvLog.w(TAG, "set makeup color error, meshNode:" + data.meshNodeName + " material:" + material.Name + " property:" + data.key + " not found ");
            }
        }
    }
}
