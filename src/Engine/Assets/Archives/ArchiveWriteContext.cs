using System.Text.Json;

namespace Engine.Archives;

/// <summary>
/// What a codec needs while writing one object: how to write a reference to another object. A
/// reference becomes the id of an object of the same archive (assets not yet added are added with
/// their own names), the index of an object of the same template tree, or the name of a built-in
/// resource (registered shaders, <see cref="Resources.RegisterBuiltin"/>).
/// </summary>
public sealed class ArchiveWriteContext
{
    private readonly AssetArchiveWriter _writer;

    internal ArchiveWriteContext(AssetArchiveWriter writer, EngineObject current)
    {
        _writer = writer;
        Current = current;
    }

    /// <summary>The object being written.</summary>
    public EngineObject Current { get; }

    /// <summary>Objects of the tree being written, by index, while a template is written; null otherwise.</summary>
    public IReadOnlyDictionary<EngineObject, int>? LocalObjects { get; set; }

    /// <summary>
    /// Writes a reference: <c>null</c> (also for destroyed objects), <c>{ "local": index }</c>,
    /// <c>{ "ref": id }</c> or <c>{ "builtin": name }</c>. Throws when the object can be none of them.
    /// </summary>
    public void WriteReference(Utf8JsonWriter json, EngineObject? target)
    {
        if (!target.IsAlive())
        {
            json.WriteNullValue();
            return;
        }
        if (LocalObjects is not null && LocalObjects.TryGetValue(target!, out int local))
        {
            json.WriteStartObject();
            json.WriteNumber("local", local);
            json.WriteEndObject();
            return;
        }
        if (Resources.IsBuiltin(target!))
        {
            json.WriteStartObject();
            json.WriteString("builtin", target!.Name);
            json.WriteEndObject();
            return;
        }
        int id = _writer.IdFor(target!, Current);
        json.WriteStartObject();
        json.WriteNumber("ref", id);
        json.WriteEndObject();
    }
}
