using System.Text.Json;

namespace OrvyAvatar;

/// <summary>
/// One shader property to apply: under which node materials are looked for, which material names
/// are wanted, the property or keyword name and the value as text. It travels as a compact JSON
/// object with the keys "meshNodeName", "materialName", "key" and "value", in this order, each a
/// string; reading matches the keys exactly.
/// </summary>
[Serializable]
public sealed class ShaderPropertyConfig
{
    public string meshNodeName = "";
    public string materialName = "";
    public string key = "";
    public string value = "";

    #region operations

    /// <summary>The compact JSON text of this record.</summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("meshNodeName", meshNodeName);
            writer.WriteString("materialName", materialName);
            writer.WriteString("key", key);
            writer.WriteString("value", value);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a record from JSON text: an object whose four keys (exact names, each optional) hold
    /// strings or null; other keys are ignored. False for anything else.
    /// </summary>
    public static bool TryParse(string? json, out ShaderPropertyConfig config)
    {
        config = new ShaderPropertyConfig();
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    if (member.Name is "meshNodeName" or "materialName" or "key" or "value")
                    {
                        return false;
                    }

                    continue;
                }

                string text = member.Value.GetString() ?? "";
                switch (member.Name)
                {
                    case "meshNodeName":
                        config.meshNodeName = text;
                        break;
                    case "materialName":
                        config.materialName = text;
                        break;
                    case "key":
                        config.key = text;
                        break;
                    case "value":
                        config.value = text;
                        break;
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    #endregion
}
