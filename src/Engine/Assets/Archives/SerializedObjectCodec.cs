using System.Reflection;
using System.Text.Json;

namespace Engine.Archives;

/// <summary>
/// Keeps an engine object that is neither a scene object nor a component (data assets, clips,
/// controllers) as JSON of its serialised fields: <c>{ "fields": { ... } }</c>. The object is made
/// with its constructor without parameters (or one whose parameters all have defaults).
/// </summary>
public sealed class SerializedObjectCodec : ArchiveCodec
{
    public override string Extension => "json";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WritePropertyName("fields");
            ArchiveJson.WriteFields(json, obj, context);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        var document = JsonDocument.Parse(data, ArchiveJson.DocumentOptions);
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
            {
                throw context.Error("the entry", "expected { \"fields\": { ... } }");
            }
            var obj = Construct(type);
            obj.Name = name;
            pending = document;
            return obj;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    public override void Fill(EngineObject obj, object? pending, ArchiveReadContext context)
    {
        using var document = (JsonDocument)pending!;
        ArchiveJson.ReadFields(document.RootElement.GetProperty("fields"), obj, context, "fields");
        if (obj is IArchiveValidated validated && validated.FindProblem() is { } problem)
        {
            throw context.Error("fields", problem);
        }
    }

    /// <summary>True when <paramref name="type"/> can be made by <see cref="Construct"/>.</summary>
    public static bool CanConstruct(Type type) => !type.IsAbstract && !type.IsGenericTypeDefinition && FindConstructor(type) is not null;

    /// <summary>A new instance through the constructor without parameters, or the one whose parameters all have defaults.</summary>
    public static EngineObject Construct(Type type)
    {
        var constructor = FindConstructor(type) ?? throw new InvalidOperationException(type.FullName + " has no constructor an archive can call.");
        var arguments = constructor.GetParameters().Select(p => p.DefaultValue).ToArray();
        try
        {
            return (EngineObject)constructor.Invoke(arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private static ConstructorInfo? FindConstructor(Type type)
    {
        ConstructorInfo? best = null;
        foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var parameters = c.GetParameters();
            if (parameters.All(p => p.HasDefaultValue) && (best is null || parameters.Length < best.GetParameters().Length))
            {
                best = c;
            }
        }
        return best;
    }
}
