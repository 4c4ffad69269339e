using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The steps every shader-property handler shares: reading the record, finding its materials, reading colour texts.</summary>
public static class MakeupPropertyUtils
{
    #region operations

    /// <summary>
    /// Reads a shader-property record; false with a warning (<paramref name="logContent"/> + "
    /// error, property = null " or " error, json parse error ") when the text is blank or no record.
    /// A null <paramref name="logContent"/> stops silently.
    /// </summary>
    public static bool CheckProperty(string tag, string? logContent, string? property, out ShaderPropertyConfig data)
    {
        if (string.IsNullOrWhiteSpace(property))
        {
            data = new ShaderPropertyConfig();
            Warn(tag, logContent, " error, property = null ");
            return false;
        }

        if (!ShaderPropertyConfig.TryParse(property, out data))
        {
            Warn(tag, logContent, " error, json parse error ");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The record's materials under <paramref name="obj"/>: by material name when one is given, else
    /// by node name, each renderer giving at most one; with both names blank every material of every
    /// active renderer (so a hair of several renderers and materials is coloured whole). False with
    /// the warning <paramref name="logContent"/> + " error, material not found " when none is found.
    /// </summary>
    public static bool TryGetMaterials(string tag, string? logContent, SceneObject? obj, ShaderPropertyConfig data, out List<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!string.IsNullOrWhiteSpace(data.materialName))
        {
            materials = MaterialsLoader.LoadAllSoleMaterials(obj, null, [data.materialName]);
        }
        else if (!string.IsNullOrWhiteSpace(data.meshNodeName))
        {
            materials = MaterialsLoader.LoadAllSoleMaterials(obj, [data.meshNodeName], null);
        }
        else
        {
            materials = AllMaterials(obj);
        }

        if (materials.Count == 0)
        {
            Warn(tag, logContent, " error, material not found ");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Reads a colour text: a hexadecimal colour of 3, 4, 6 or 8 digits with or without "#"
    /// (opaque without alpha), else at least four comma-separated numbers r, g, b, a in 0..255
    /// (fractions allowed, read with a full stop; later parts ignored). Colour names, fewer parts and
    /// parts that are no finite number give no colour.
    /// </summary>
    public static bool ParseColor(string? colorString, out Color color) => ParseColor(colorString, out color, out _);

    /// <summary>As <see cref="ParseColor(string?, out Color)"/>; <paramref name="badNumber"/> tells a text of four or more parts with one that is no finite number.</summary>
    internal static bool ParseColor(string? colorString, out Color color, out bool badNumber)
    {
        color = default;
        badNumber = false;
        if (colorString is null)
        {
            return false;
        }

        if (TryParseHex(colorString.StartsWith('#') ? colorString.AsSpan(1) : colorString.AsSpan(), out color))
        {
            return true;
        }

        var parts = colorString.Split(',');
        if (parts.Length < 4)
        {
            return false;
        }

        Span<float> values = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!TryNumber(parts[i], out values[i]))
            {
                badNumber = true;
                return false;
            }
        }

        color = new Color(values[0] / 255f, values[1] / 255f, values[2] / 255f, values[3] / 255f);
        return true;
    }

    #endregion

    internal static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static List<Material> AllMaterials(SceneObject? obj)
    {
        var found = new List<Material>();
        if (!obj.IsAlive())
        {
            return found;
        }

        foreach (var renderer in obj!.GetComponentsInChildren<Renderer>())
        {
            foreach (var material in renderer.Materials)
            {
                if (material is not null && !found.Contains(material))
                {
                    found.Add(material);
                }
            }
        }

        return found;
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out Color color)
    {
        color = default;
        if (digits.Length is not (3 or 4 or 6 or 8))
        {
            return false;
        }

        Span<int> nibbles = stackalloc int[8];
        for (int i = 0; i < digits.Length; i++)
        {
            int n = HexValue(digits[i]);
            if (n < 0)
            {
                return false;
            }

            nibbles[i] = n;
        }

        bool shortForm = digits.Length <= 4;
        int count = shortForm ? digits.Length : digits.Length / 2;
        Span<float> c = [0f, 0f, 0f, 1f];
        for (int i = 0; i < count; i++)
        {
            int v = shortForm ? nibbles[i] * 17 : (nibbles[i * 2] << 4) | nibbles[(i * 2) + 1];
            c[i] = v / 255f;
        }

        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static void Warn(string tag, string? logContent, string text)
    {
        if (logContent is not null)
        {
            PvLog.w(tag, logContent + text);
        }
    }
}
