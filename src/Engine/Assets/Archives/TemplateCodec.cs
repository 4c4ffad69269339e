/*
 * Turns a template's tree of scene objects into indented JSON and back. Writing goes over the tree
 * twice: Index numbers the live objects, then WriteNode emits them with those numbers at hand for
 * references. Reading takes two calls: Create builds the objects and queues each component's
 * fields in a PendingTree, and Fill reads those fields once the whole tree exists. Fill must get
 * the pending value that Create gave out, and it disposes the JSON document held there. The
 * numbering in Index and the order in which BuildNode and BuildComponent add to Locals must stay
 * in step, or local references point at the wrong objects.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Template"/> as JSON of its tree: <c>{ "root": node }</c>, a node being
/// <c>{ "name", "active", "layer", "tag", "position", "rotation", "scale", "components": [ { "type", "fields" } ], "children": [ node ] }</c>.
/// References inside the tree are <c>{ "local": index }</c>, indexing the tree's objects in
/// depth-first order, each scene object followed by its components (its transform first).
/// Component types are looked up through <see cref="ArchiveCodecs.FindComponentType"/> only.
/// </summary>
public sealed class TemplateCodec : ArchiveCodec
{
    public override string Extension => "json";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context)
    {
        var template = (Template)obj;
        // Keys are compared by reference, so two distinct objects never share a number even if
        // their type overrides equality.
        var locals = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        Index(template.Root, locals);
        // Set before WriteNode runs, because the field writer is handed only this context and
        // needs the numbers of objects that come later in the tree as well as earlier ones.
        context.LocalObjects = locals;
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray, since disposing the writer is what flushes its last
        // bytes into the buffer.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WritePropertyName("root");
            WriteNode(json, template.Root, context, 0);
            json.WriteEndObject();
        }
        context.LocalObjects = null;
        return buffer.ToArray();
    }

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        var document = JsonDocument.Parse(data, ArchiveJson.DocumentOptions);
        SceneObject? root = null;
        try
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("root", out var rootElement))
            {
                throw context.Error("the entry", "expected { \"root\": object }");
            }
            // The tree is checked as plain JSON first, before BuildNode makes any scene object
            // from it.
            context.TemplateObjects = ArchiveLimits.CheckTemplateTree(rootElement, context.Source, context.ArchiveTemplateObjects);
            var state = new PendingTree(document);
            root = BuildNode(rootElement, null, state, context, "root", 0);
            var template = new Template(root) { Name = name };
            // From here the pending state owns the document; it stays open on success because the
            // queued field elements are views into it. Only the failure path disposes it in this
            // method.
            pending = state;
            return template;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            document.Dispose();
            throw;
        }
    }

    public override void Fill(EngineObject obj, object? pending, ArchiveReadContext context)
    {
        var state = (PendingTree)pending!;
        using (state.Document)
        {
            // The position in this list is the local number, so index 0 is the root and 1 its
            // transform. It is cleared in the finally block so that the numbers of this tree don't
            // leak into the next object read with the same context.
            context.LocalObjects = state.Locals;
            try
            {
                foreach (var (component, fields, at) in state.Fields)
                {
                    ArchiveJson.ReadFields(fields, component, context, at);
                }
            }
            finally
            {
                context.LocalObjects = null;
            }
        }
    }

    /// <summary>
    /// Numbers a node, then its components, then its children's subtrees. Count is read before the
    /// entry is added, so numbers run from 0 without gaps: a root with a transform and one other
    /// component takes 0, 1 and 2, and its first child takes 3. Objects being destroyed get no
    /// number.
    /// </summary>
    private static void Index(SceneObject node, Dictionary<EngineObject, int> locals)
    {
        locals[node] = locals.Count;
        foreach (var component in LiveComponents(node)) locals[component] = locals.Count;
        foreach (var child in node.Transform.ChildList) if (!child.SceneObject.IsDestroying) Index(child.SceneObject, locals);
    }

    /// <summary>
    /// Shared by Index and WriteNode so that both skip the same components; a filter in only one of
    /// them would shift the numbers that follow.
    /// </summary>
    private static IEnumerable<Component> LiveComponents(SceneObject node) => node.Components.Where(c => !c.IsDestroying);

    private static void WriteNode(Utf8JsonWriter json, SceneObject node, ArchiveWriteContext context, int depth)
    {
        if (depth > ArchiveLimits.MaxDepth) throw new InvalidOperationException("Template tree of \"" + node.Name + "\" is too deep to keep.");
        var t = node.Transform;
        json.WriteStartObject();
        json.WriteString("name", node.Name);
        json.WriteBoolean("active", node.ActiveSelf);
        json.WriteNumber("layer", node.Layer);
        json.WriteString("tag", node.Tag);
        json.WritePropertyName("position"); ArchiveJson.WriteValue(json, t.LocalPosition, typeof(Vector3));
        json.WritePropertyName("rotation"); ArchiveJson.WriteValue(json, t.LocalRotation, typeof(Quaternion));
        json.WritePropertyName("scale"); ArchiveJson.WriteValue(json, t.LocalScale, typeof(Vector3));
        json.WriteStartArray("components");
        foreach (var component in LiveComponents(node))
        {
            // The transform is already stored as position, rotation and scale, and reading gets
            // one with the new scene object. It still holds a number from Index, so references to
            // it work.
            if (component is Transform) continue;
            var type = component.GetType();
            // Looks the name up just as reading will, and demands the very same type back, so an
            // unknown or ambiguous component fails at writing instead of leaving an entry that
            // can't be rebuilt.
            if (ArchiveCodecs.FindComponentType(type.FullName!) != type)
            {
                throw new InvalidOperationException("Component " + type.FullName + " on \"" + node.Name + "\" is not a component type archives can rebuild.");
            }
            json.WriteStartObject();
            json.WriteString("type", type.FullName);
            json.WritePropertyName("fields");
            ArchiveJson.WriteFields(json, component, context);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("children");
        foreach (var child in t.ChildList)
        {
            if (!child.SceneObject.IsDestroying) WriteNode(json, child.SceneObject, context, depth + 1);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static SceneObject BuildNode(JsonElement element, Transform? parent, PendingTree state, ArchiveReadContext context, string at, int depth)
    {
        if (depth > ArchiveLimits.MaxDepth) throw context.Error(at, "nested too deeply");
        if (element.ValueKind != JsonValueKind.Object) throw context.Error(at, "expected an object");
        // The name is fetched ahead of the member loop because the scene object is created with
        // it; a missing or null name becomes "SceneObject".
        string name = element.TryGetProperty("name", out var n) ? (string?)ArchiveJson.ReadValue(n, typeof(string), context, at + ".name") ?? "SceneObject" : "SceneObject";
        var node = SceneObject.CreateForCopy(name);
        if (parent is not null)
        {
            node.Transform.Detach();
            node.Transform.AttachTo(parent);
        }
        // Same order as Index: the node, its transform, then its other components as
        // BuildComponent adds them.
        state.Locals.Add(node);
        state.Locals.Add(node.Transform);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        // Children wait until the loop ends, because JSON members may come in any order. Were
        // "children" built on sight ahead of "components", the child would take the number that
        // belongs to this node's first component.
        JsonElement? children = null;
        foreach (var member in element.EnumerateObject())
        {
            string where = at + "." + member.Name;
            var value = member.Value;
            switch (member.Name)
            {
                case "name": break;
                case "active": node.SetActiveSilently((bool)ArchiveJson.ReadValue(value, typeof(bool), context, where)!); break;
                case "layer":
                    int layer = (int)ArchiveJson.ReadValue(value, typeof(int), context, where)!;
                    // Both ends are allowed: 0 and 31 pass, while -1 and 32 are refused.
                    node.Layer = layer is >= 0 and <= 31 ? layer : throw context.Error(where, "a layer is between 0 and 31");
                    break;
                case "tag": node.Tag = (string?)ArchiveJson.ReadValue(value, typeof(string), context, where) ?? SceneObject.DefaultTag; break;
                case "position": position = (Vector3)ArchiveJson.ReadValue(value, typeof(Vector3), context, where)!; break;
                case "rotation": rotation = (Quaternion)ArchiveJson.ReadValue(value, typeof(Quaternion), context, where)!; break;
                case "scale": scale = (Vector3)ArchiveJson.ReadValue(value, typeof(Vector3), context, where)!; break;
                case "components":
                    if (value.ValueKind != JsonValueKind.Array) throw context.Error(where, "expected an array");
                    int c = 0;
                    foreach (var component in value.EnumerateArray())
                    {
                        // The path grows with each level, so an error can name a place such as
                        // root.children[1].components[0].
                        BuildComponent(node, component, state, context, where + "[" + c.ToString(CultureInfo.InvariantCulture) + "]");
                        c++;
                    }
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array) throw context.Error(where, "expected an array");
                    children = value;
                    break;
                default:
                    throw context.Error(where, "unknown member of a scene object");
            }
        }
        // Applied once after the loop, so absent members leave zero position, identity rotation
        // and unit scale.
        node.Transform.SetLocalSilently(position, rotation, scale);
        if (children is { } list)
        {
            int i = 0;
            foreach (var child in list.EnumerateArray())
            {
                BuildNode(child, node.Transform, state, context, at + ".children[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
                i++;
            }
        }
        return node;
    }

    private static void BuildComponent(SceneObject node, JsonElement element, PendingTree state, ArchiveReadContext context, string at)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw context.Error(at, "a component is { \"type\": name, \"fields\": { ... } }");
        }
        string typeName = typeElement.GetString()!;
        // The type name comes from the data, so it is resolved through the codec's own lookup and
        // an unknown name ends the read.
        var type = ArchiveCodecs.FindComponentType(typeName) ?? throw context.Error(at + ".type", "\"" + typeName + "\" is not a component type of ours");
        var component = node.CreateComponent(type);
        state.Locals.Add(component);
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "type": break;
                // Fields are only queued here, as they may refer to an object further on in the
                // tree that has no entry in Locals yet. A component without "fields" queues
                // nothing and keeps the values it was created with.
                case "fields": state.Fields.Add((component, member.Value, at + ".fields")); break;
                default: throw context.Error(at + "." + member.Name, "unknown member of a component");
            }
        }
    }

    /// <summary>
    /// Carries the half-built tree from Create to Fill: the open document, the objects by local
    /// number, and the fields still to read, each with its path for error messages.
    /// </summary>
    private sealed class PendingTree(JsonDocument document)
    {
        public readonly JsonDocument Document = document;
        public readonly List<EngineObject> Locals = new();
        public readonly List<(Component Component, JsonElement Fields, string At)> Fields = new();
    }
}
