using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Gives the lip-shape layer of the found face materials its colour in the face texture combiner;
/// a value that is no colour switches the layer off (colour 0, 0, 0, 0). The record's key is not used.
/// </summary>
public sealed class ShaderTextureMakeupProperty : IMakeupProperty
{
    public static readonly string TAG = "ShaderTextureMakeupProperty";
    public static readonly string LOGContent = "set makeup texture ";

    public void MakeupPropertyChanged(SceneObject? obj, string? property)
    {
        if (!MakeupPropertyUtils.CheckProperty(TAG, LOGContent, property, out var data)
            || !MakeupPropertyUtils.TryGetMaterials(TAG, LOGContent, obj, data, out var materials))
        {
            return;
        }

        PvLog.i(TAG, "MakeupPropertyChanged obj:" + obj?.Name + " property:" + property);
        if (!MakeupPropertyUtils.ParseColor(data.value, out var color))
        {
            PvLog.w(TAG, "set makeup color error, Color:" + property + " Parse Error ");
            color = new Color(0f, 0f, 0f, 0f);
        }

        foreach (var material in materials)
        {
            CombineUtils.SetTextureCombineColor(material, MakeupCombiner.SupportType.LipShape, color);
        }
    }
}
