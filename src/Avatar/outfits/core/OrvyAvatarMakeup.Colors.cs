using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The outfit's colours and configuration: skin, hair and lip colour texts stored raw on the worn
/// records and applied through the shader-property table, the configuration writer and reader, and
/// the lip layer set up at start.
/// </summary>
public partial class OrvyAvatarMakeup
{
    /// <summary>
    /// The configuration's names, built on the first configuration written or read rather than with
    /// the outfit's other statics, which every role's entry touches.
    /// </summary>
    private static class ConfigNames
    {
        // Every asset type of a configuration, in value order (the values are never negative, so
        // the enumeration's own order), without None and Boundary.
        public static readonly MakeupAssetType[] Types = WrittenTypes();
        public static readonly JsonEncodedText[] TypeNames = Encoded(Types);
        public static readonly Dictionary<string, MakeupAssetType> AssetTypes = ByName<MakeupAssetType>();
        public static readonly Dictionary<string, OrvyPropertyType> PropertyTypes = ByName<OrvyPropertyType>();

        private static MakeupAssetType[] WrittenTypes()
        {
            var written = new List<MakeupAssetType>();
            foreach (var type in Enum.GetValues<MakeupAssetType>())
            {
                if (type is not (MakeupAssetType.None or MakeupAssetType.Boundary))
                {
                    written.Add(type);
                }
            }
            return [.. written];
        }

        private static JsonEncodedText[] Encoded(MakeupAssetType[] types)
        {
            var names = new JsonEncodedText[types.Length];
            for (int i = 0; i < types.Length; i++)
            {
                names[i] = JsonEncodedText.Encode(types[i].ToString());
            }
            return names;
        }

        private static Dictionary<string, T> ByName<T>() where T : struct, Enum
        {
            var byName = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var value in Enum.GetValues<T>())
            {
                byName[value.ToString()] = value;
            }
            return byName;
        }
    }

    #region colours

    /// <summary>Stores and applies a skin colour text on the whole-role entry (the cartoon style's face and body materials).</summary>
    public void SetSkinColor(string? colorStr) => UpdateProperty(MakeupAssetType.WholeRole, OrvyPropertyType.SkinColor, colorStr);

    /// <summary>Stores and applies the hair's root and tip colour texts, root first.</summary>
    public void SetHairColor(string? startColor, string? endColor)
    {
        PvLog.i(TAG, " SetHairColor startColor:" + startColor + " endColor:" + endColor);
        UpdateProperty(MakeupAssetType.Hair, OrvyPropertyType.HairStartColor, startColor);
        UpdateProperty(MakeupAssetType.Hair, OrvyPropertyType.HairEndColor, endColor);
    }

    /// <summary>Stores and applies a lip colour text on the head entry (the lip layer's colour).</summary>
    public void SetLipColor(string? color) => UpdateProperty(MakeupAssetType.Head, OrvyPropertyType.LipColor, color);

    /// <summary>
    /// Stores <paramref name="value"/> raw on the worn record of <paramref name="type"/> (before
    /// anything reads it), then applies it: skin colour to the face and body materials, any other
    /// property through its shader-property row. Nothing happens without a record of that type.
    /// </summary>
    public void UpdateProperty(MakeupAssetType type, OrvyPropertyType propertyType, string? value)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, " UpdateProperty type:{0} propertyType:{1} value:{2}", type, propertyType, value));
        if (!GetCanUpdateProperty(type, out var operate))
        {
            return;
        }

        operate!.property[propertyType.ToString()] = value ?? "";
        if (propertyType == OrvyPropertyType.SkinColor)
        {
            SetColor(value, [baseInfo?.faceMaterials ?? [], baseInfo?.bodyMaterials ?? []]);
            return;
        }

        if (MakeupPropertyDataHelper.TryGetShaderPropertyConfig(type, propertyType, value, out string json))
        {
            operate.UpdateProperty(propertyType, json);
        }
    }

    /// <summary>Whether the role wears an item of <paramref name="type"/>, and its record; warns when the role has no worn items at all.</summary>
    public bool GetCanUpdateProperty(MakeupAssetType type, out MakeupOperate? operate)
    {
        operate = null;
        if (MakeupHelper.GetOperates(this) is not { } worn)
        {
            PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, " Can't UpdateProperty Fail. assetType:{0}", type));
            return false;
        }

        return worn.TryGetValue(type, out operate);
    }

    /// <summary>
    /// Sets the colour text on "_Color" of every listed material that has it. A text that is no
    /// colour changes nothing; one of four or more parts with a part that is no number also warns.
    /// </summary>
    public static void SetColor(string? colorStr, List<List<Material>>? materials)
    {
        if (!MakeupPropertyUtils.ParseColor(colorStr, out var color, out bool badNumber))
        {
            if (badNumber)
            {
                PvLog.w("OrvyAvatarMakeup", "set makeup color error, Color:" + colorStr + " Parse Error ");
            }

            return;
        }

        foreach (var list in materials ?? [])
        {
            foreach (var material in list ?? [])
            {
                if (material.IsAlive() && material.HasProperty(Material.ColorProperty))
                {
                    material.SetColor(Material.ColorProperty, color);
                }
            }
        }
    }

    #endregion

    #region configuration

    /// <summary>
    /// The outfit configuration: compact JSON with "packages" then "propertys", one entry per asset
    /// type (42, in value order), the worn package ID or "" and the raw property values in the order
    /// first stored. "" when the role has no worn items recorded.
    /// </summary>
    public string GetMakeupConfig()
    {
        if (MakeupHelper.GetOperates(this) is not { } worn)
        {
            PvLog.i(TAG, " GetMakeupConfig config:");
            return "";
        }

        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("packages");
            for (int i = 0; i < ConfigNames.Types.Length; i++)
            {
                writer.WriteStartObject(ConfigNames.TypeNames[i]);
                writer.WriteString("packageName", worn.TryGetValue(ConfigNames.Types[i], out var operate) ? operate.assetID : "");
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteStartObject("propertys");
            for (int i = 0; i < ConfigNames.Types.Length; i++)
            {
                writer.WriteStartObject(ConfigNames.TypeNames[i]);
                if (worn.TryGetValue(ConfigNames.Types[i], out var operate))
                {
                    foreach (var (name, value) in operate.property)
                    {
                        writer.WriteString(name, value);
                    }
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        string config = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        PvLog.i(TAG, " GetMakeupConfig config:" + config);
        return config;
    }

    /// <summary>
    /// Applies a configuration text: "packages" (which changes nothing worn), then "propertys".
    /// False for text that does not read as a configuration, and for a walk stopped by a key that
    /// names no asset type or property (the entries before it stay applied).
    /// </summary>
    public bool ApplyMakeupConfig(string config)
    {
        if (string.IsNullOrEmpty(config)
            || !JsonText.TryRead(config, static text => JsonSerializer.Deserialize(text, OutfitJson.Default.MakeUpConfig), out var parsed, out _)
            || parsed is null)
        {
            return false;
        }

        SetMakeupPackages(parsed.packages);
        return SetMakeupPropertys(parsed.propertys);
    }

    /// <summary>Does nothing: the "packages" half of a configuration is never applied.</summary>
    public void SetMakeupPackages(Dictionary<string, MakeupPackageInfo>? packages)
    {
    }

    /// <summary>
    /// Applies the "propertys" half in map order through <see cref="UpdateProperty"/>. Keys are read
    /// as exact member names; empty keys, values and maps are skipped. A key that names no member
    /// stops the walk and answers false.
    /// </summary>
    public bool SetMakeupPropertys(Dictionary<string, Dictionary<string, string?>?>? property)
    {
        PvLog.i(TAG, "SetMakeupPropertys");
        if (property is null || property.Count == 0)
        {
            return true;
        }

        foreach (var (typeName, values) in property)
        {
            if (string.IsNullOrEmpty(typeName) || values is null)
            {
                continue;
            }

            if (!ConfigNames.AssetTypes.TryGetValue(typeName, out var type))
            {
                return false;
            }

            foreach (var (name, value) in values)
            {
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value))
                {
                    continue;
                }

                if (!ConfigNames.PropertyTypes.TryGetValue(name, out var propertyType))
                {
                    return false;
                }

                UpdateProperty(type, propertyType, value);
            }
        }

        return true;
    }

    #endregion

    #region lip layer

    /// <summary>
    /// Puts the template's lip mask into the lip layer of each face material, then sets the lip
    /// colour (as "RRGGBBAA") through the property road; the layer stays dark until it has a colour.
    /// </summary>
    public void InitLip(AvatarBaseInfo? info)
    {
        if (info is null || !info.lipMask.IsAlive())
        {
            PvLog.w(TAG, "lipmask is null");
            return;
        }

        var faces = info.faceMaterials;
        if (faces.Count == 0)
        {
            PvLog.w(TAG, "FaceMaterial Missing");
            return;
        }

        foreach (var material in faces)
        {
            CombineUtils.Combine(material, MakeupCombiner.SupportType.LipShape, info.lipMask);
        }

        UpdateProperty(MakeupAssetType.Head, OrvyPropertyType.LipColor, HexText(info.lipColor));
        PvLog.i(TAG, "Init Lip Finish");
    }

    #endregion

    /// <summary>A colour as eight upper-case hexadecimal digits RRGGBBAA, each component clamped to 0..1.</summary>
    internal static string HexText(Color color)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}{Byte(color.A):X2}");
    }
}
