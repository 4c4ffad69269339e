using System.Globalization;
using System.Text.Json;

namespace Engine.Archives;

/// <summary>
/// What a codec needs while reading one object: the objects its references name. Every failure
/// is an <see cref="InvalidDataException"/> saying where in the entry it happened.
/// </summary>
public sealed class ArchiveReadContext
{
    private readonly Func<int, EngineObject?> _load;

    internal ArchiveReadContext(string source, Func<int, EngineObject?> load)
    {
        Source = source;
        _load = load;
    }

    /// <summary>Names the entry being read, for error texts.</summary>
    public string Source { get; internal set; }

    /// <summary>Scene objects and components the archive's other templates built, for the archive's budget of them.</summary>
    public long ArchiveTemplateObjects { get; internal set; }

    /// <summary>Scene objects and components of the template being read, once its codec has counted them; 0 for other objects.</summary>
    public long TemplateObjects { get; internal set; }

    /// <summary>Bytes the archive's other textures and blend shapes take decoded, for the archive's budget of them.</summary>
    public long ArchiveDecodedBytes { get; internal set; }

    /// <summary>What the object being read counted against the archive's decoded budget, once its codec has counted it.</summary>
    public long DecodedBytes { get; private set; }

    /// <summary>Objects of the template tree being read, by index; null outside templates.</summary>
    public IReadOnlyList<EngineObject>? LocalObjects { get; set; }

    /// <summary>
    /// The object a written reference names, made fit for a field of <paramref name="fieldType"/>:
    /// a scene object gives its transform or its first component of that type, a template gives its
    /// root (or the root's transform) for scene-object fields. Null for <c>null</c>.
    /// </summary>
    public EngineObject? ResolveReference(JsonElement value, Type fieldType, string at)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Error(at, "a reference is null or an object");
        }
        EngineObject? target;
        string what;
        if (value.TryGetProperty("local", out var local))
        {
            int index = ReadIndex(local, at + ".local");
            if (LocalObjects is null || index >= LocalObjects.Count)
            {
                throw Error(at, "no object of this tree has the index " + index.ToString(CultureInfo.InvariantCulture));
            }
            target = LocalObjects[index];
            what = "local " + index.ToString(CultureInfo.InvariantCulture);
        }
        else if (value.TryGetProperty("ref", out var reference))
        {
            int id = ReadIndex(reference, at + ".ref");
            target = _load(id) ?? throw Error(at, "the archive holds no loadable object " + id.ToString(CultureInfo.InvariantCulture));
            what = "object " + id.ToString(CultureInfo.InvariantCulture);
        }
        else if (value.TryGetProperty("builtin", out var builtin))
        {
            string name = builtin.ValueKind == JsonValueKind.String ? builtin.GetString()! : throw Error(at + ".builtin", "expected a name");
            target = Resources.FindBuiltin(name, fieldType) ?? throw Error(at, "no built-in " + fieldType.Name + " \"" + name + "\" is registered");
            what = "built-in \"" + name + "\"";
        }
        else
        {
            throw Error(at, "a reference is { \"ref\": id }, { \"local\": index } or { \"builtin\": name }");
        }
        return Fit(target, fieldType) ?? throw Error(at, what + " is not and has no " + fieldType.Name);
    }

    /// <summary>
    /// Counts what the object being read takes once decoded against the archive's budget of
    /// decoded bytes, refusing it before it decodes when the archive would go over.
    /// </summary>
    public void CountDecodedBytes(long bytes)
    {
        ArchiveLimits.Check(ArchiveDecodedBytes + bytes, ArchiveLimits.MaxArchiveDecodedBytes, ArchiveLimits.ArchiveDecodedBytesBudget, Source);
        DecodedBytes = bytes;
    }

    /// <summary>An error at a place in the entry being read.</summary>
    public InvalidDataException Error(string at, string message) => new(Source + ": " + at + ": " + message + ".");

    private static EngineObject? Fit(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }
        if (target is Template template)
        {
            target = template.Root;
            if (type.IsInstanceOfType(target))
            {
                return target;
            }
        }
        return target switch
        {
            SceneObject so when type == typeof(Transform) => so.Transform,
            SceneObject so when typeof(Component).IsAssignableFrom(type) => so.GetComponent(type),
            Component c when type == typeof(SceneObject) => c.SceneObject,
            _ => null,
        };
    }

    private int ReadIndex(JsonElement value, string at)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int index) || index < 0)
        {
            throw Error(at, "expected a whole number, 0 or more");
        }
        return index;
    }
}
