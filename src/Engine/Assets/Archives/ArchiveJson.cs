/*
 * Turns an object's serialised fields into JSON and back, led both ways by the field list that
 * SerializedType answers for its type. Both public entries start at depth 0; from there WriteField
 * and ReadField branch on a field's kind, recurse for nested data and array items, and end in
 * WriteValue and ReadValue for single values or in the context for references. The two halves
 * mirror each other, so a change to the form a value is written in needs the same change where it
 * is read. While reading, the text passed as "at" grows with each step down, so an error names the
 * exact place of the bad value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Serialization;

namespace Engine.Archives;

/// <summary>
/// The JSON form of serialised fields in archives: <c>{ field: value, ... }</c> in the fields'
/// declared order. Numbers as numbers (non-finite ones as "NaN", "Infinity", "-Infinity"), enums by
/// name (by number when no single name fits), vectors, quaternions, colours and rectangles as arrays,
/// matrices as 16 numbers by rows, nested data as objects, arrays and lists as arrays, references
/// as written by <see cref="ArchiveWriteContext.WriteReference"/>. Reading is strict: an unknown
/// field or a value of the wrong shape is an error.
/// </summary>
public static class ArchiveJson
{
    /// <summary>Options every archive JSON entry is parsed with.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = ArchiveLimits.MaxDepth };

    /// <summary>Writes every serialised field of <paramref name="owner"/> as one JSON object.</summary>
    public static void WriteFields(Utf8JsonWriter json, object owner, ArchiveWriteContext context) =>
        WriteFields(json, owner, SerializedType.Get(owner.GetType()), context, 0);

    /// <summary>Reads a JSON object of fields into <paramref name="owner"/>; fields not named keep their values.</summary>
    public static void ReadFields(JsonElement fields, object owner, ArchiveReadContext context, string at) =>
        ReadFields(fields, owner, SerializedType.Get(owner.GetType()), context, at, 0);

    private static void WriteFields(Utf8JsonWriter json, object owner, SerializedType type, ArchiveWriteContext context, int depth)
    {
        // Nested data that refers back to itself would otherwise recurse until the stack
        // overflows, which .NET cannot catch. The outermost object is depth 0, so depth 128 is
        // still written and 129 throws.
        if (depth > ArchiveLimits.MaxDepth)
        {
            throw new InvalidOperationException("Nested data of " + type.Type.FullName + " is too deep to keep; is it a cycle?");
        }
        json.WriteStartObject();
        foreach (var field in type.Fields)
        {
            json.WritePropertyName(field.Name);
            WriteField(json, field.GetValue(owner), field.Kind, field.FieldType, field.ElementType, field.ElementKind, context, depth);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the one JSON value that must follow the property name already written by WriteFields.
    /// The element type and kind matter only for arrays and lists. A new kind needs a case here and
    /// in ReadField.
    /// </summary>
    private static void WriteField(Utf8JsonWriter json, object? value, SerializedFieldKind kind, Type type, Type? elementType,
        SerializedFieldKind elementKind, ArchiveWriteContext context, int depth)
    {
        switch (kind)
        {
            case SerializedFieldKind.Value:
                WriteValue(json, value, type);
                break;
            case SerializedFieldKind.Reference:
                context.WriteReference(json, (EngineObject?)value);
                break;
            case SerializedFieldKind.Nested:
                if (value is null)
                {
                    // An explicit null keeps a missing object apart from one whose fields hold
                    // their defaults; ReadField answers null for it.
                    json.WriteNullValue();
                }
                else
                {
                    // Only this step adds to the depth, because only nested data can lead back to
                    // itself; array items are written at their array's depth.
                    WriteFields(json, value, SerializedType.Get(value.GetType()), context, depth + 1);
                }
                break;
            case SerializedFieldKind.Array:
            case SerializedFieldKind.List:
                if (value is null)
                {
                    // Null and an empty collection stay distinct: null here, [] below.
                    json.WriteNullValue();
                    break;
                }
                json.WriteStartArray();
                foreach (var item in (IEnumerable)value)
                {
                    // The element's kind and type take the place of the field's own, and no
                    // further element type is passed on. So an array directly inside an array has
                    // no form here, while an item that is nested data may hold an array of its
                    // own.
                    WriteField(json, item, elementKind, elementType!, null, SerializedFieldKind.Value, context, depth);
                }
                json.WriteEndArray();
                break;
        }
    }

    /// <summary>Writes one kept value (see the type's rules for what is kept).</summary>
    public static void WriteValue(Utf8JsonWriter json, object? value, Type type)
    {
        // The value's runtime type picks the case; the type parameter serves only the enum check,
        // where it has to be the enum's own type.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case float f: WriteNumber(json, f); break;
            case double d: WriteNumber(json, d); break;
            case Enum e:
                string name = e.ToString();
                // IsDefined turns away combined flags, whose text would be a list such as "A, B",
                // and values without a name, whose text is digits. WrapMode.Loop is written as
                // "Loop", but a WrapMode of 7 as the number 7.
                if (Enum.IsDefined(type, value) && !char.IsDigit(name[0]) && name[0] != '-') json.WriteStringValue(name);
                else json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Vector2 v: Numbers(json, v.X, v.Y); break;
            case Vector3 v: Numbers(json, v.X, v.Y, v.Z); break;
            case Vector4 v: Numbers(json, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: Numbers(json, q.X, q.Y, q.Z, q.W); break;
            case Color c: Numbers(json, c.R, c.G, c.B, c.A); break;
            case Rect r: Numbers(json, r.X, r.Y, r.Width, r.Height); break;
            case Color32 c:
                json.WriteStartArray();
                json.WriteNumberValue(c.R); json.WriteNumberValue(c.G); json.WriteNumberValue(c.B); json.WriteNumberValue(c.A);
                json.WriteEndArray();
                break;
            case Matrix4x4 m:
                Numbers(json, m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
                break;
            // Needs its own case before the default one, since Convert.ToInt64 throws for values
            // above long.MaxValue.
            case ulong u: json.WriteNumberValue(u); break;
            default: json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Writes a number; JSON has no non-finite numbers, so those are written as text.</summary>
    public static void WriteNumber(Utf8JsonWriter json, double value)
    {
        // Utf8JsonWriter throws when given a non-finite number. NaN is tested before the sign
        // because NaN > 0 is false and would come out as "-Infinity".
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from the double overload so that floats get their own shortest text: 0.1f is
    /// written as 0.1, where widening it first would give 0.10000000149011612.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    private static void Numbers(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (float v in values) WriteNumber(json, v);
        json.WriteEndArray();
    }

    /// <summary>
    /// Walks the members found in the JSON, not the type's fields, which is why absent fields keep
    /// what the constructor gave them. A name that occurs twice is set twice and the last value
    /// stays. When a member throws, those before it have already been set on the owner.
    /// </summary>
    private static void ReadFields(JsonElement fields, object owner, SerializedType type, ArchiveReadContext context, string at, int depth)
    {
        if (depth > ArchiveLimits.MaxDepth) throw context.Error(at, "nested too deeply");
        if (fields.ValueKind != JsonValueKind.Object) throw context.Error(at, "expected an object of fields");
        foreach (var member in fields.EnumerateObject())
        {
            // With the array index added by ReadField, a path grows like "root._keys[2].Time".
            string where = at + "." + member.Name;
            var field = type.FindField(member.Name) ?? throw context.Error(where, type.Type.Name + " has no serialised field of this name");
            field.SetValue(owner, ReadField(member.Value, field.Kind, field.FieldType, field.ElementType, field.ElementKind, context, where, depth));
        }
    }

    private static object? ReadField(JsonElement value, SerializedFieldKind kind, Type type, Type? elementType, SerializedFieldKind elementKind,
        ArchiveReadContext context, string at, int depth)
    {
        switch (kind)
        {
            case SerializedFieldKind.Value:
                return ReadValue(value, type, context, at);
            case SerializedFieldKind.Reference:
                return context.ResolveReference(value, type, at);
            case SerializedFieldKind.Nested:
                if (value.ValueKind == JsonValueKind.Null) return null;
                // Runs the parameterless constructor even when it is private, as in Vector3Curve,
                // so fields missing from the JSON start from its defaults. The result is held as
                // object, so a struct is filled and returned in the same box.
                var nested = Activator.CreateInstance(type, nonPublic: true)!;
                ReadFields(value, nested, SerializedType.Get(type), context, at, depth + 1);
                return nested;
            case SerializedFieldKind.Array:
            case SerializedFieldKind.List:
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.Array) throw context.Error(at, "expected an array");
                int count = value.GetArrayLength();
                // Has to come before the allocation below, because the count is taken from the
                // file. Vector3Keyframe is an ITimedKey, for example, so 100,001 of them are
                // refused before an array of that size exists.
                ArchiveLimits.CheckArray(elementType!, count, context.Source + ": " + at);
                IList items = kind == SerializedFieldKind.Array ? Array.CreateInstance(elementType!, count) : (IList)Activator.CreateInstance(type, count)!;
                int i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    var read = ReadField(item, elementKind, elementType!, null, SerializedFieldKind.Value, context, at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth);
                    // An array already has its full length and cannot be added to, so it is filled
                    // by index; a list got the count only as capacity and starts empty, so it has
                    // to grow by Add.
                    if (kind == SerializedFieldKind.Array) items[i] = read;
                    else items.Add(read);
                    i++;
                }
                return items;
            default:
                throw context.Error(at, "unsupported field kind");
        }
    }

    /// <summary>Reads one kept value of <paramref name="type"/>.</summary>
    public static object? ReadValue(JsonElement value, Type type, ArchiveReadContext context, string at)
    {
        // The declared type, not the shape of the JSON, picks the branch. Types not named below
        // are taken as integers at the end.
        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw context.Error(at, "expected a string"),
            };
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw context.Error(at, "expected true or false"),
            };
        }
        if (type.IsEnum)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                string text = value.GetString()!;
                // Enum.TryParse would also accept digits, turning "7" into a value without a name,
                // so numeric text is refused; numbers have their own JSON form. The length test
                // comes first because text[0] needs a character. Case counts: "loop" is not Loop.
                if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || !Enum.TryParse(type, text, ignoreCase: false, out var parsed))
                {
                    throw context.Error(at, "\"" + text + "\" is not a " + type.Name);
                }
                return parsed;
            }
            // No check for a defined name, since numbers are the form WriteValue uses for values
            // that have none.
            return Enum.ToObject(type, ReadInteger(value, context, at));
        }
        if (type == typeof(float)) return (float)ReadNumber(value, context, at);
        if (type == typeof(double)) return ReadNumber(value, context, at);
        if (type == typeof(Vector2)) { var v = ReadNumbers(value, 2, context, at); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = ReadNumbers(value, 3, context, at); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = ReadNumbers(value, 4, context, at); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) { var v = ReadNumbers(value, 4, context, at); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color)) { var v = ReadNumbers(value, 4, context, at); return new Color(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Rect)) { var v = ReadNumbers(value, 4, context, at); return new Rect(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Matrix4x4))
        {
            var m = ReadNumbers(value, 16, context, at);
            return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }
        if (type == typeof(Color32))
        {
            var v = ReadNumbers(value, 4, context, at);
            foreach (float channel in v)
            {
                // Checked before the casts, which would silently drop a fraction or wrap: 255.5
                // and 256 are refused. NaN passes the range test but differs from its own floor,
                // so it is refused too.
                if (channel is < 0 or > 255 || channel != MathF.Floor(channel)) throw context.Error(at, "Color32 channels are whole numbers from 0 to 255");
            }
            return new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]);
        }
        if (type == typeof(ulong))
        {
            // Read apart from the other integers because ReadInteger stops at long.MaxValue. The
            // kind is tested first, as TryGetUInt64 throws on anything but a number; negative or
            // fractional numbers make it answer false.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetUInt64(out ulong u)) return u;
            throw context.Error(at, "expected a whole number from 0");
        }
        long integer = ReadInteger(value, context, at);
        try
        {
            // ChangeType checks the range of the narrower type, so 300 for a byte overflows and is
            // reported with its path instead of wrapping.
            return Convert.ChangeType(integer, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw context.Error(at, integer.ToString(CultureInfo.InvariantCulture) + " does not fit a " + type.Name);
        }
    }

    /// <summary>A number, also the texts "NaN", "Infinity" and "-Infinity".</summary>
    public static double ReadNumber(JsonElement value, ArchiveReadContext context, string at)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number)) return number;
        // The counterpart of WriteNumber's texts, matched exactly: "nan" or a number in quotes
        // falls through to the error.
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw context.Error(at, "expected a number");
    }

    /// <summary>
    /// Fractions such as 1.5 and values beyond the range of long are errors, never rounded or cut.
    /// </summary>
    private static long ReadInteger(JsonElement value, ArchiveReadContext context, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number) ? number : throw context.Error(at, "expected a whole number");

    private static float[] ReadNumbers(JsonElement value, int count, ArchiveReadContext context, string at)
    {
        // The exact length lets callers index the result without checks of their own. The kind is
        // tested first because GetArrayLength throws on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw context.Error(at, "expected " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        }
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Items go through ReadNumber, so a component may be "NaN" or an infinity; an error
            // names the whole array, not the item.
            result[i] = (float)ReadNumber(item, context, at);
            i++;
        }
        return result;
    }
}
