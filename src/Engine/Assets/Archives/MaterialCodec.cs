/*
 * Turns a material into a JSON entry and back, loading in two steps. Write emits the sections one
 * after another into memory. Create parses the entry, builds a material from its shader alone and
 * hands the parsed document on as pending. Fill then reads the other members out of that document,
 * resolves texture references and disposes it, so it must run after Create and only once per
 * document.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Material"/> as JSON: its shader by name (resolved among the registered
/// shaders on load), an optional render queue, and its colours, floats, vectors, textures and
/// keywords, each map sorted by property name so equal materials give equal bytes.
/// </summary>
public sealed class MaterialCodec : ArchiveCodec
{
    public override string Extension => "json";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context)
    {
        var material = (Material)obj;
        // The lookup by name must give back this very shader. One that merely shares its name with
        // a registered shader is refused too, since loading would pick the registered one instead.
        if (Resources.FindBuiltin(material.Shader.Name, typeof(Shader)) != material.Shader)
        {
            throw new InvalidOperationException("Material \"" + material.Name + "\" uses shader \"" + material.Shader.Name
                + "\", which is not registered; archives keep shaders by their registered name.");
        }
        using var buffer = new MemoryStream();
        // Disposing the JSON writer at the end of this block flushes it, so the buffer is complete
        // only after the block.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("shader", material.Shader.Name);
            // Without an override the member is left out, and Fill then never touches the new
            // material's override.
            if (material.RenderQueueOverride is int queue) json.WriteNumber("renderQueue", queue);
            json.WriteStartObject("colors");
            foreach (var (name, value) in Sorted(material.Colors)) { json.WritePropertyName(name); ArchiveJson.WriteValue(json, value, typeof(Color)); }
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (name, value) in Sorted(material.Floats)) { json.WritePropertyName(name); ArchiveJson.WriteNumber(json, value); }
            json.WriteEndObject();
            json.WriteStartObject("vectors");
            foreach (var (name, value) in Sorted(material.Vectors)) { json.WritePropertyName(name); ArchiveJson.WriteValue(json, value, typeof(Vector4)); }
            json.WriteEndObject();
            json.WriteStartObject("textures");
            foreach (var (name, value) in Sorted(material.Textures)) { json.WritePropertyName(name); context.WriteReference(json, value); }
            json.WriteEndObject();
            json.WriteStartArray("keywords");
            foreach (string keyword in material.Keywords.Order(StringComparer.Ordinal)) json.WriteStringValue(keyword);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// On success the parsed document passes to the caller through pending and stays open for Fill.
    /// It reads from data without copying it, so the array must not change until Fill is done.
    /// </summary>
    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        var document = JsonDocument.Parse(data, ArchiveJson.DocumentOptions);
        try
        {
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            {
                throw context.Error("the entry", "a material needs { \"shader\": name }");
            }
            var shader = Resources.FindBuiltin(shaderName.GetString()!, typeof(Shader)) as Shader
                ?? throw context.Error("shader", "no shader \"" + shaderName.GetString() + "\" is registered");
            pending = document;
            return new Material(shader, name);
        }
        catch
        {
            // After a failure no Fill will follow to dispose the document, so it is released here.
            document.Dispose();
            throw;
        }
    }

    public override void Fill(EngineObject obj, object? pending, ArchiveReadContext context)
    {
        // Disposed on every way out, including when a member is refused; the material then keeps
        // whatever was set before the error.
        using var document = (JsonDocument)pending!;
        var material = (Material)obj;
        // Members are applied in the order they stand in the entry, and absent ones are simply
        // skipped. A repeated renderQueue overwrites the earlier one.
        foreach (var member in document.RootElement.EnumerateObject())
        {
            string at = member.Name;
            var value = member.Value;
            switch (member.Name)
            {
                // Create has already used the shader; without this case the default would refuse
                // every material.
                case "shader":
                    break;
                case "renderQueue":
                    // TryGetInt32 throws on a non-number, hence the kind test before it. It
                    // answers false for 2.5 or 3000000000, which end in the error as well.
                    material.RenderQueueOverride = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int queue)
                        ? queue : throw context.Error(at, "expected a whole number");
                    break;
                case "colors":
                    // The last argument is the place named in errors: property "_Tint" gives
                    // "colors._Tint".
                    foreach (var p in Members(value, context, at)) material.SetColor(p.Name, (Color)ArchiveJson.ReadValue(p.Value, typeof(Color), context, at + "." + p.Name)!);
                    break;
                case "floats":
                    foreach (var p in Members(value, context, at)) material.SetFloat(p.Name, (float)ArchiveJson.ReadNumber(p.Value, context, at + "." + p.Name));
                    break;
                case "vectors":
                    foreach (var p in Members(value, context, at)) material.SetVector(p.Name, (Vector4)ArchiveJson.ReadValue(p.Value, typeof(Vector4), context, at + "." + p.Name)!);
                    break;
                case "textures":
                    // A null answer is passed on to SetTexture, not refused.
                    foreach (var p in Members(value, context, at)) material.SetTexture(p.Name, (Texture?)context.ResolveReference(p.Value, typeof(Texture), at + "." + p.Name));
                    break;
                case "keywords":
                    if (value.ValueKind != JsonValueKind.Array) throw context.Error(at, "expected an array of names");
                    int i = 0;
                    foreach (var k in value.EnumerateArray())
                    {
                        // The index counts from zero, so a number as third entry is reported at
                        // "keywords[2]".
                        material.EnableKeyword(k.ValueKind == JsonValueKind.String ? k.GetString()! : throw context.Error(at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "expected a name"));
                        i++;
                    }
                    break;
                default:
                    // A misspelt member fails loudly instead of being dropped. Any member added to
                    // Write needs its own case here.
                    throw context.Error(at, "unknown member of a material");
            }
        }
    }

    /// <summary>
    /// Not an iterator, so a wrong kind, JSON null included, throws at the call, before the
    /// caller's loop starts.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement value, ArchiveReadContext context, string at) =>
        value.ValueKind == JsonValueKind.Object ? value.EnumerateObject() : throw context.Error(at, "expected an object");

    /// <summary>
    /// Ordinal order compares character codes, so it depends neither on the machine's culture nor
    /// on the map's own order: "_B" comes before "_a".
    /// </summary>
    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(IEnumerable<KeyValuePair<string, T>> values) =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal);
}
