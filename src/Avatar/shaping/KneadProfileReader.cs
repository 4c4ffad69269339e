using System.Text;
using System.Text.Json;

namespace OrvyAvatar;

/// <summary>
/// Reads a shaping configuration text into <see cref="KneadProfileData"/> with one forward pass of a
/// JSON reader, the way the general serializer reads these types with fields included: members by
/// exact name, unknown members skipped, a member's JSON null leaves lists and texts null, and any
/// value of the wrong kind (a null part of a structure, a text where a number belongs, trailing
/// content) is a <see cref="JsonException"/>. Every role parses its configuration on entry; the
/// general serializer's first use cost tens of milliseconds there, this reader a fraction of one.
/// </summary>
internal static class KneadProfileReader
{
    /// <summary>The configuration <paramref name="text"/> holds; null for the JSON value null.</summary>
    public static KneadProfileData? Read(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        Next(ref reader);
        KneadProfileData? data = null;
        if (reader.TokenType != JsonTokenType.Null)
        {
            data = new KneadProfileData();
            ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
            {
                if (name != "ProfileData")
                {
                    return false;
                }
                data.ProfileData = ReadList(ref r, ReadArea);
                return true;
            });
        }
        if (reader.Read())
        {
            throw new JsonException("The configuration has content after its value.");
        }
        return data;
    }

    private delegate bool MemberReader(ref Utf8JsonReader reader, string name);

    private delegate T ValueReader<T>(ref Utf8JsonReader reader);

    private static AreaKneadData ReadArea(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null!;
        }
        var area = new AreaKneadData();
        ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "area": area.area = ReadText(ref r); return true;
                case "part_data": area.part_data = ReadList(ref r, ReadPart); return true;
                default: return false;
            }
        });
        return area;
    }

    private static PartData ReadPart(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null!;
        }
        var part = new PartData();
        ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "part_name": part.part_name = ReadText(ref r); return true;
                case "part_key": part.part_key = ReadText(ref r); return true;
                case "influence_bones": part.influence_bones = ReadList(ref r, ReadBone); return true;
                default: return false;
            }
        });
        return part;
    }

    private static InfluenceBones ReadBone(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null!;
        }
        var bone = new InfluenceBones();
        ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "bone_name": bone.bone_name = ReadText(ref r); return true;
                case "skeleton_bone": bone.skeleton_bone = ReadFlag(ref r); return true;
                case "lock_position": bone.lock_position = ReadFlag(ref r); return true;
                case "camera_fit": bone.camera_fit = ReadFlag(ref r); return true;
                case "bone_params": bone.bone_params = ReadParams(ref r); return true;
                default: return false;
            }
        });
        return bone;
    }

    private static BoneParams ReadParams(ref Utf8JsonReader reader)
    {
        var parameters = new BoneParams();
        ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "position": parameters.position = ReadList(ref r, ReadOffset); return true;
                case "rotation": parameters.rotation = ReadList(ref r, ReadOffset); return true;
                case "scale": parameters.scale = ReadList(ref r, ReadOffset); return true;
                default: return false;
            }
        });
        return parameters;
    }

    private static KOffset ReadOffset(ref Utf8JsonReader reader)
    {
        var offset = new KOffset();
        ReadObject(ref reader, (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "axis": offset.axis = ReadText(ref r); return true;
                case "min": offset.min = ReadNumber(ref r); return true;
                case "max": offset.max = ReadNumber(ref r); return true;
                case "irrelevant_child_bones": offset.irrelevant_child_bones = ReadList(ref r, ReadText); return true;
                default: return false;
            }
        });
        return offset;
    }

    /// <summary>
    /// Walks the object the reader stands on (a structure's null is refused), handing each member
    /// with its value's first token to <paramref name="member"/>; members it does not take are skipped.
    /// </summary>
    private static void ReadObject(ref Utf8JsonReader reader, MemberReader member)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }
            string name = reader.GetString()!;
            Next(ref reader);
            if (!member(ref reader, name))
            {
                reader.Skip();
            }
        }
    }

    // A list's JSON null items stay null items, as the general serializer leaves them (the readers
    // of shaping skip them), whatever the element types declare.
    private static List<T>? ReadList<T>(ref Utf8JsonReader reader, ValueReader<T> item)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        Expect(ref reader, JsonTokenType.StartArray);
        var list = new List<T>();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return list;
            }
            list.Add(item(ref reader));
        }
    }

    private static string ReadText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null!;
        }
        Expect(ref reader, JsonTokenType.String);
        return reader.GetString()!;
    }

    private static bool ReadFlag(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Unexpected(reader, "true or false"),
    };

    private static float ReadNumber(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.Number);
        return reader.TryGetSingle(out float value) ? value : throw Unexpected(reader, "a number that fits a float");
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("The configuration ends inside a value.");
        }
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (reader.TokenType != token)
        {
            throw Unexpected(reader, token.ToString());
        }
    }

    private static JsonException Unexpected(in Utf8JsonReader reader, string wanted) =>
        new($"The configuration has {reader.TokenType} where {wanted} belongs, at byte {reader.TokenStartIndex}.");
}
