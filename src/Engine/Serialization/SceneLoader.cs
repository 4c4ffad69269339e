/*
 * Turns scene JSON into a tree of scene objects and hands the finished roots to World.Current. The
 * public overloads meet in one private LoadFromText, which parses the text, runs a fresh Builder
 * over it and calls ReplaceScene once Build has returned. Builder works in passes: it creates
 * objects and components while recording ids and file positions, then fills component fields from
 * the saved JSON, then calls the caller's check. Fields must come second because a reference may
 * name something written later in the file. An exception in any pass destroys the roots built so
 * far and leaves through the caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Loads scene description files (JSON) into the world: one scene at a time. The whole file is
/// read and built before anything changes, so a bad file leaves the current scene as it was; then
/// every root not marked to survive scene loads is destroyed and the new objects come in, their
/// creation hooks running after all of them exist.
/// <para>
/// Format: <c>{ "name": "...", "objects": [ object, ... ] }</c>; an object is
/// <c>{ "name", "id", "active", "layer", "tag", "survivesSceneLoad", "position": [x,y,z],
/// "rotation": [x,y,z,w] or "eulerAngles": [x,y,z], "scale": [x,y,z], "components": [...], "children": [...] }</c>,
/// every member optional and none given twice (nor both rotations); a component is
/// <c>{ "type": "Namespace.Class", "id", "fields": { name: value } }</c>, a field named by its
/// serialised name or that name without its leading underscore (<see cref="SerializedField.Alias"/>),
/// once. Component types are looked up only through <see cref="TypeRegistry"/>. Values: numbers, bools,
/// strings, enums by name or number, vectors and quaternions as arrays, Matrix4x4 as 16 numbers by
/// rows, colours as [r,g,b] or [r,g,b,a], rectangles as [x,y,width,height], nested data as objects,
/// arrays and lists as arrays. References: <c>null</c>, <c>{ "ref": "id" }</c> naming an object
/// (the object, its transform, or its first component of the field's type) or a component, or
/// <c>{ "asset": "key" }</c> resolved through <see cref="AssetResolver"/>.
/// </para>
/// <para>
/// Colours are written as they are shown, sRGB-encoded as colour pickers and the content's
/// authored colours are, and decoded to the linear colour cameras render with; alpha stays as
/// written. A field that itself holds shown colour (<see cref="DisplayColorAttribute"/>, the UI's)
/// takes the written value unchanged.
/// </para>
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Resolves <c>{ "asset": "key" }</c> references: given the key and the field's type, the asset or
    /// null when there is none. Without a resolver asset references are an error.
    /// </summary>
    public static Func<string, Type, EngineObject?>? AssetResolver { get; set; }

    /// <summary>Loads the scene description file at <paramref name="path"/>; the scene is named after the file unless the file names it.</summary>
    public static Scene Load(string path) => Load(path, null);

    /// <summary>
    /// Loads the scene description file at <paramref name="path"/>, letting <paramref name="check"/>
    /// see what the file built before anything of it wakes: it may refuse the file
    /// (<see cref="SceneFileContents.Refuse"/>), which then leaves the current scene as it was, or
    /// add components that wake with the file's own.
    /// </summary>
    public static Scene Load(string path, Action<SceneFileContents>? check)
    {
        // A null path stops here with ArgumentNullException; a missing or unreadable file surfaces
        // as whatever File.ReadAllText throws, not as InvalidDataException.
        ArgumentNullException.ThrowIfNull(path);
        string text = File.ReadAllText(path);
        // The path serves twice: "scenes/harbour.json" gives the fallback scene name "harbour",
        // while the full path opens the error messages.
        return LoadFromText(text, Path.GetFileNameWithoutExtension(path), path, check);
    }

    /// <summary>Loads a scene description given as text.</summary>
    public static Scene LoadFromText(string json, string defaultName = "Untitled") => LoadFromText(json, defaultName, "scene text", null);

    /// <summary>Loads a scene description given as text, with a check as <see cref="Load(string, Action{SceneFileContents})"/> takes it.</summary>
    public static Scene LoadFromText(string json, string defaultName, Action<SceneFileContents>? check) => LoadFromText(json, defaultName, "scene text", check);

    /// <summary>
    /// The common end of the public overloads. The source argument goes nowhere but into error
    /// messages, so text without a file reports itself as "scene text".
    /// </summary>
    private static Scene LoadFromText(string json, string defaultName, string source, Action<SceneFileContents>? check)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            // Comments and trailing commas go beyond strict JSON; without these two options the
            // parser would reject hand-written files that contain them.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // Wrapped so that callers meet the same exception type for broken syntax as for
            // content the Builder refuses; the parser's exception stays available as the inner
            // one.
            throw new InvalidDataException(source + ": not valid JSON: " + e.Message, e);
        }
        // The Builder keeps JsonElement values that read from this document's memory, so building
        // has to finish before the document is disposed.
        using (document)
        {
            // A Builder collects ids, fields and roots for a single file and has no reset, so a
            // load needs its own.
            var builder = new Builder(source);
            var roots = builder.Build(document.RootElement, check, out string? name);
            // Reached when the whole build and the check have succeeded, which is what protects
            // the current scene from a bad file. A missing "name" and a null one both fall back to
            // defaultName.
            World.Current.ReplaceScene(name ?? defaultName, roots);
            return World.Current.Scene;
        }
    }

    /// <summary>
    /// Holds the state of one load. BuildObject and BuildComponent fill the collections below,
    /// ReadFields and ReadReference use them afterwards, and the "where" strings passed down the
    /// calls grow into paths such as objects[2].children[0].components[1].fields, which tell the
    /// user where an error lies.
    /// </summary>
    internal sealed class Builder
    {
        private readonly string _source;
        /// <summary>
        /// Objects and components share this one id space, so a component cannot reuse the id of an
        /// object. Ordinal comparison makes "Door" and "door" two different ids.
        /// </summary>
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// File position of the objects and components created from the JSON. Keyed by identity, so
        /// two distinct objects cannot fall together through an equality of their own.
        /// </summary>
        private readonly Dictionary<EngineObject, string> _where = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Field values waiting for the second pass, in the order their components were created.
        /// The elements are valid only while the JsonDocument is open.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields, string Where)> _fields = new();
        /// <summary>
        /// Parentless objects in file order: the result of Build on success and the clean-up list
        /// on failure.
        /// </summary>
        private readonly List<SceneObject> _roots = new();

        public Builder(string source)
        {
            _source = source;
        }

        public List<SceneObject> Build(JsonElement root, Action<SceneFileContents>? check, out string? name)
        {
            // Stays null unless the file gives a name, which leaves the choice of a fallback to
            // the caller.
            name = null;
            try
            {
                Expect(root, JsonValueKind.Object, "the file");
                // EnumerateObject yields repeated members as they stand in the text, so duplicates
                // have to be caught by hand here.
                var given = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in root.EnumerateObject())
                {
                    Once(given, member.Name, member.Name, "the file");
                    switch (member.Name)
                    {
                        case "name":
                            name = ReadString(member.Value, "name");
                            break;
                        case "objects":
                            Expect(member.Value, JsonValueKind.Array, "objects");
                            int i = 0;
                            foreach (var obj in member.Value.EnumerateArray())
                            {
                                // The result is not needed: with a null parent, BuildObject adds
                                // the object to _roots itself.
                                BuildObject(obj, null, "objects[" + Index(i++) + "]");
                            }
                            break;
                        default:
                            throw Error("the file", "unknown member \"" + member.Name + "\"");
                    }
                }
                // Runs after the member loop, when the ids are known and the components exist. An
                // object at objects[0] can therefore refer to one at objects[5], and a reference
                // by type can find a component on its target.
                foreach (var (component, fields, where) in _fields)
                {
                    ReadFields(component, SerializedType.Get(component.GetType()), fields, where, 0);
                }
                // The check sees objects with their fields filled in. It runs inside the try, so
                // an exception it throws cleans up like a format error.
                check?.Invoke(new SceneFileContents(_roots, this));
                return _roots;
            }
            catch
            {
                // Walks the roots alone; children are attached to their parent before anything
                // else of them is read, so a half-built child hangs below a root listed here.
                foreach (var built in _roots)
                {
                    EngineObject.DestroyImmediate(built);
                }
                // Rethrows the same exception with its stack trace, so clean-up does not hide the
                // cause.
                throw;
            }
        }

        /// <summary>
        /// Creates one object, then its components, then its children by recursion, so a parent is
        /// complete except for component fields before its children are built. The parent is null
        /// for a root.
        /// </summary>
        private SceneObject BuildObject(JsonElement element, Transform? parent, string where)
        {
            Expect(element, JsonValueKind.Object, where);
            // The name is looked up ahead of the member loop because creation needs it. A missing
            // or null name becomes "SceneObject"; a second "name" is still refused by the loop
            // below.
            string objectName = element.TryGetProperty("name", out var n) ? ReadString(n, where + ".name") ?? "SceneObject" : "SceneObject";
            var obj = SceneObject.CreateForCopy(objectName);
            _where[obj] = where;
            if (parent is not null)
            {
                // Attached straight after creation, before the rest is read, so that an error
                // further down finds this object below its root.
                obj.Transform.Detach();
                obj.Transform.AttachTo(parent);
            }
            else
            {
                // Roots count as built as soon as they exist, so a failure further on cleans them up.
                _roots.Add(obj);
            }
            // Gathered in locals because the members may come in any order; what the file leaves
            // out keeps these neutral values.
            var position = Vector3.Zero;
            var rotation = Quaternion.Identity;
            var scale = Vector3.One;
            var given = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in element.EnumerateObject())
            {
                string at = where + "." + member.Name;
                var value = member.Value;
                // The two forms of the rotation are one setting: a file gives one of them.
                Once(given, member.Name is "eulerAngles" ? "rotation" : member.Name, member.Name, at);
                switch (member.Name)
                {
                    case "name":
                        break;
                    case "id":
                        // Registered at once, though references are looked up later, so a
                        // duplicate id is reported at its second use in the file.
                        Register(ReadString(value, at) ?? throw Error(at, "an id cannot be null"), obj, at);
                        break;
                    case "active":
                        obj.SetActiveSilently(ReadBool(value, at));
                        break;
                    case "layer":
                        long layer = ReadInteger(value, at);
                        // Checked while still a long: cast first, 4294967296 would wrap to 0 and
                        // pass as a valid layer.
                        if (layer is < 0 or > 31)
                        {
                            throw Error(at, "a layer is between 0 and 31");
                        }
                        obj.Layer = (int)layer;
                        break;
                    case "tag":
                        // Null asks for the default tag explicitly; leaving the member out does
                        // not touch the tag set at creation.
                        obj.Tag = ReadString(value, at) ?? SceneObject.DefaultTag;
                        break;
                    case "survivesSceneLoad":
                        // The flag belongs to the whole tree; any object asking for it keeps the tree.
                        if (ReadBool(value, at))
                        {
                            obj.SurvivesSceneLoad = true;
                        }
                        break;
                    case "position":
                        position = (Vector3)ReadValue(value, typeof(Vector3), at)!;
                        break;
                    case "rotation":
                        rotation = (Quaternion)ReadValue(value, typeof(Quaternion), at)!;
                        break;
                    case "eulerAngles":
                        // Converted to a quaternion here, so both spellings of the rotation end in
                        // the same local. Once has already refused a file that gives both.
                        rotation = MathUtil.Euler((Vector3)ReadValue(value, typeof(Vector3), at)!);
                        break;
                    case "scale":
                        scale = (Vector3)ReadValue(value, typeof(Vector3), at)!;
                        break;
                    case "components":
                        Expect(value, JsonValueKind.Array, at);
                        int c = 0;
                        foreach (var component in value.EnumerateArray())
                        {
                            // Creates the component now but leaves its fields for the second pass
                            // in Build.
                            BuildComponent(obj, component, at + "[" + Index(c++) + "]");
                        }
                        break;
                    // Accepted here so that it does not count as unknown, and read after the loop,
                    // when this object's own transform is set.
                    case "children":
                        break;
                    default:
                        throw Error(where, "unknown member \"" + member.Name + "\"");
                }
            }
            // Set in one call after the loop, when position, rotation and scale are final whatever
            // order they were written in.
            obj.Transform.SetLocalSilently(position, rotation, scale);
            // TryGetProperty would pick one of several "children" members, but the loop above has
            // already refused repeats.
            if (element.TryGetProperty("children", out var children))
            {
                Expect(children, JsonValueKind.Array, where + ".children");
                int i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    BuildObject(child, obj.Transform, where + ".children[" + Index(i++) + "]");
                }
            }
            return obj;
        }

        /// <summary>
        /// Adds one component to obj and queues its fields. The type is read before the other
        /// members, since an id can be registered only once the component exists, and "type" may
        /// stand last in the JSON.
        /// </summary>
        private void BuildComponent(SceneObject obj, JsonElement element, string where)
        {
            Expect(element, JsonValueKind.Object, where);
            if (!element.TryGetProperty("type", out var typeElement))
            {
                throw Error(where, "a component needs a \"type\"");
            }
            string typeName = ReadString(typeElement, where + ".type") ?? throw Error(where + ".type", "the type cannot be null");
            var type = TypeRegistry.FindType(typeName);
            // Refuses unknown names, types that are not components, abstract ones that cannot be
            // created, and Transform, which the object already has and which the file sets through
            // position, rotation and scale.
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            {
                throw Error(where + ".type", "\"" + typeName + "\" is not a component type of ours");
            }
            var component = obj.CreateComponent(type);
            _where[component] = where;
            var given = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in element.EnumerateObject())
            {
                Once(given, member.Name, member.Name, where + "." + member.Name);
                switch (member.Name)
                {
                    case "type":
                        break;
                    case "id":
                        Register(ReadString(member.Value, where + ".id") ?? throw Error(where + ".id", "an id cannot be null"), component, where + ".id");
                        break;
                    case "fields":
                        Expect(member.Value, JsonValueKind.Object, where + ".fields");
                        // Put off until the objects and components of the whole file exist,
                        // because a value may refer to one of them. A component without "fields"
                        // is not queued and keeps the values its construction gave it.
                        _fields.Add((component, member.Value, where + ".fields"));
                        break;
                    default:
                        throw Error(where, "unknown member \"" + member.Name + "\"");
                }
            }
        }

        /// <summary>Where in the file <paramref name="obj"/> was written; an object or component the file does not hold counts where its object is.</summary>
        internal string Where(EngineObject obj) => obj switch
        {
            _ when _where.TryGetValue(obj, out var where) => where,
            Component c when _where.TryGetValue(c.SceneObject, out var where) => where,
            _ => "the file",
        };

        /// <summary>
        /// True for scene objects created from the file's JSON; one added later, by a check for
        /// instance, has no entry in _where.
        /// </summary>
        internal bool Holds(SceneObject obj) => _where.ContainsKey(obj);

        /// <summary>
        /// Returns the exception instead of throwing it, so the caller decides when to throw. The
        /// message carries the file position of the object or component at fault.
        /// </summary>
        internal InvalidDataException Refusal(EngineObject at, string why) => Error(Where(at), why);

        /// <summary>Refuses a member given twice, or two members that set one thing (<paramref name="key"/>).</summary>
        private void Once(Dictionary<string, string> given, string key, string name, string at)
        {
            // The value kept for a key is the member name first seen, which picks the message:
            // "rotation" after "eulerAngles" has the same key but another name, so both are named,
            // while a second "layer" is simply given twice.
            if (!given.TryAdd(key, name))
            {
                string first = given[key];
                throw Error(at, first == name
                    ? "\"" + name + "\" is given twice"
                    : "\"" + first + "\" and \"" + name + "\" both set the " + key + "; give one of them");
            }
        }

        private void Register(string id, EngineObject obj, string where)
        {
            // Ids are compared across the whole file, not per parent, as a reference carries
            // nothing but the id.
            if (!_ids.TryAdd(id, obj))
            {
                throw Error(where, "the id \"" + id + "\" is used twice");
            }
        }

        /// <summary>
        /// Sets the fields named in the JSON on target and leaves the others as the constructor set
        /// them. It recurses through ReadField for nested data; depth is 0 for a component's own
        /// fields.
        /// </summary>
        private void ReadFields(object target, SerializedType type, JsonElement fields, string where, int depth)
        {
            // Depth 64 is still read and 65 is refused, which bounds the recursion.
            if (depth > 64)
            {
                throw Error(where, "nested too deeply");
            }
            // Keyed by the field rather than the written name, so "_speed" and its alias "speed"
            // are recognised as the same field even though the JSON members differ.
            var named = new Dictionary<SerializedField, string>(ReferenceEqualityComparer.Instance);
            foreach (var member in fields.EnumerateObject())
            {
                string at = where + "." + member.Name;
                var field = type.FindFieldByNameOrAlias(member.Name) ?? throw Error(at, type.Type.Name + " has no serialised field of this name");
                if (named.TryGetValue(field, out var first))
                {
                    throw Error(at, first == member.Name
                        ? "the field is given twice"
                        : "\"" + first + "\" and \"" + member.Name + "\" name one field; give it once");
                }
                named.Add(field, member.Name);
                // HoldsDisplayColor is taken from the field itself, so nested data follows the
                // marks on its own fields and not that of the field containing it.
                field.SetValue(target, ReadField(member.Value, field.Kind, field.FieldType, field.ElementType, field.ElementKind, at, depth, field.HoldsDisplayColor));
            }
        }

        /// <summary>
        /// Turns one JSON value into what the field stores, chosen by kind. Arrays and lists call
        /// back into it for their elements, whose kind and type arrive as elementKind and
        /// elementType.
        /// </summary>
        private object? ReadField(JsonElement value, SerializedFieldKind kind, Type type, Type? elementType, SerializedFieldKind elementKind, string at, int depth, bool shownColor)
        {
            switch (kind)
            {
                case SerializedFieldKind.Value:
                    return ReadValue(value, type, at, shownColor);
                case SerializedFieldKind.Reference:
                    return ReadReference(value, type, at);
                case SerializedFieldKind.Nested:
                    if (value.ValueKind == JsonValueKind.Null)
                    {
                        return null;
                    }
                    Expect(value, JsonValueKind.Object, at);
                    // A non-public constructor without parameters will do. Fields absent from the
                    // JSON keep what that constructor assigns.
                    var nested = Activator.CreateInstance(type, nonPublic: true)!;
                    ReadFields(nested, SerializedType.Get(type), value, at, depth + 1);
                    return nested;
                case SerializedFieldKind.Array:
                case SerializedFieldKind.List:
                    if (value.ValueKind == JsonValueKind.Null)
                    {
                        return null;
                    }
                    Expect(value, JsonValueKind.Array, at);
                    var items = new List<object?>();
                    int i = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        // Elements pass no element type of their own, so this handles one level of
                        // array or list. Depth stays the same because only nested objects count,
                        // and the colour mark applies to the elements too.
                        items.Add(ReadField(item, elementKind, elementType!, null, SerializedFieldKind.Value, at + "[" + Index(i++) + "]", depth, shownColor));
                    }
                    if (kind == SerializedFieldKind.Array)
                    {
                        var array = Array.CreateInstance(elementType!, items.Count);
                        for (int k = 0; k < items.Count; k++)
                        {
                            array.SetValue(items[k], k);
                        }
                        return array;
                    }
                    // The count goes to the list's constructor as a capacity: the list starts
                    // empty and Add fills it in file order.
                    var list = (IList)Activator.CreateInstance(type, items.Count)!;
                    foreach (var item in items)
                    {
                        list.Add(item);
                    }
                    return list;
                default:
                    throw Error(at, "unsupported field kind");
            }
        }

        /// <summary>
        /// Resolves null, an id or an asset key to an object that fits the field's type. Ids work
        /// because Build reads fields after creating everything.
        /// </summary>
        private EngineObject? ReadReference(JsonElement value, Type type, string at)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            Expect(value, JsonValueKind.Object, at);
            EngineObject? result;
            if (value.TryGetProperty("ref", out var refElement))
            {
                string id = ReadString(refElement, at + ".ref") ?? throw Error(at + ".ref", "an id cannot be null");
                if (!_ids.TryGetValue(id, out var target))
                {
                    throw Error(at, "no object or component has the id \"" + id + "\"");
                }
                // Order matters: a target that already fits is used as it is, so a field of a
                // general base type receives the object itself. Otherwise an object yields its
                // Transform or its first matching component, and a component yields its object
                // where the field wants a SceneObject.
                result = target switch
                {
                    _ when type.IsInstanceOfType(target) => target,
                    SceneObject so when type == typeof(Transform) => so.Transform,
                    SceneObject so => so.GetComponent(type),
                    Component c when type == typeof(SceneObject) => c.SceneObject,
                    _ => null,
                };
                // A mismatch is an error and not a null reference, so a wrong id shows up at load
                // time with its place in the file.
                if (result is null)
                {
                    throw Error(at, "\"" + id + "\" is not and has no " + type.Name);
                }
                return result;
            }
            if (value.TryGetProperty("asset", out var assetElement))
            {
                string key = ReadString(assetElement, at + ".asset") ?? throw Error(at + ".asset", "an asset key cannot be null");
                var resolver = AssetResolver ?? throw Error(at, "asset references need an asset resolver");
                result = resolver(key, type);
                // The resolver comes from outside, so its answer is checked against the field's
                // type before it is stored; null and a wrong type give the same error.
                if (result is null || !type.IsInstanceOfType(result))
                {
                    throw Error(at, "no " + type.Name + " asset \"" + key + "\"");
                }
                return result;
            }
            throw Error(at, "a reference is null, { \"ref\": id } or { \"asset\": key }");
        }

        /// <summary>
        /// Reads a plain value by the field's type. The specific types are tested first, and
        /// whatever is left is taken as a whole number and converted. BuildObject also uses it for
        /// position, rotation and scale.
        /// </summary>
        private object? ReadValue(JsonElement value, Type type, string at, bool shownColor = false)
        {
            if (type == typeof(string))
            {
                return ReadString(value, at);
            }
            if (type == typeof(bool))
            {
                return ReadBool(value, at);
            }
            if (type.IsEnum)
            {
                if (value.ValueKind == JsonValueKind.String)
                {
                    string text = value.GetString()!;
                    // TryParse also accepts numbers in text, so "2" or "-1" is turned away by its
                    // first character. The empty string fails TryParse, which keeps text[0] from
                    // being reached without a character. Names are case-sensitive.
                    if (!Enum.TryParse(type, text, ignoreCase: false, out var parsed) || !Enum.IsDefined(type, parsed!) || char.IsDigit(text[0]) || text[0] == '-')
                    {
                        throw Error(at, "\"" + text + "\" is not a " + type.Name);
                    }
                    return parsed;
                }
                return Enum.ToObject(type, ReadInteger(value, at));
            }
            if (type == typeof(float))
            {
                return (float)ReadNumber(value, at);
            }
            if (type == typeof(double))
            {
                return ReadNumber(value, at);
            }
            if (type == typeof(Vector2))
            {
                var v = ReadNumbers(value, 2, 2, at);
                return new Vector2(v[0], v[1]);
            }
            if (type == typeof(Vector3))
            {
                var v = ReadNumbers(value, 3, 3, at);
                return new Vector3(v[0], v[1], v[2]);
            }
            if (type == typeof(Vector4))
            {
                var v = ReadNumbers(value, 4, 4, at);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Quaternion))
            {
                var v = ReadNumbers(value, 4, 4, at);
                return new Quaternion(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Matrix4x4))
            {
                var m = ReadNumbers(value, 16, 16, at);
                return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            }
            if (type == typeof(Color))
            {
                var v = ReadNumbers(value, 3, 4, at);
                // Three numbers mean an opaque colour, so [1, 0, 0] reads as [1, 0, 0, 1].
                float alpha = v.Length == 4 ? v[3] : 1f;
                return shownColor ? new Color(v[0], v[1], v[2], alpha) : Color.FromSrgb(v[0], v[1], v[2], alpha);
            }
            if (type == typeof(Color32))
            {
                var v = ReadNumbers(value, 4, 4, at);
                foreach (var channel in v)
                {
                    // Refuses 256 and 127.5 alike, because the byte casts below would drop the
                    // excess or the fraction without a word.
                    if (channel is < 0 or > 255 || channel != MathF.Floor(channel))
                    {
                        throw Error(at, "Color32 channels are whole numbers from 0 to 255");
                    }
                }
                return new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]);
            }
            if (type == typeof(Rect))
            {
                var v = ReadNumbers(value, 4, 4, at);
                return new Rect(v[0], v[1], v[2], v[3]);
            }
            long integer = ReadInteger(value, at);
            try
            {
                // Narrows the long to the field's own integer type with a range check: 200 fits a
                // byte, while 300 overflows and is reported as not fitting.
                return Convert.ChangeType(integer, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Error(at, integer.ToString(CultureInfo.InvariantCulture) + " does not fit a " + type.Name);
            }
        }

        /// <summary>
        /// Reads an array of min to max numbers. Equal bounds demand an exact length; the colour
        /// case passes 3 and 4, and its caller looks at the length of the result to see which it
        /// got.
        /// </summary>
        private float[] ReadNumbers(JsonElement value, int min, int max, string at)
        {
            Expect(value, JsonValueKind.Array, at);
            int length = value.GetArrayLength();
            if (length < min || length > max)
            {
                throw Error(at, min == max
                    ? "expected " + min.ToString(CultureInfo.InvariantCulture) + " numbers"
                    : "expected " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + " numbers");
            }
            var result = new float[length];
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                result[i] = (float)ReadNumber(item, at + "[" + Index(i) + "]");
                i++;
            }
            return result;
        }

        private double ReadNumber(JsonElement value, string at)
        {
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // finite test catches literals such as 1e999, which can parse as infinity.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
            {
                throw Error(at, "expected a number");
            }
            return number;
        }

        private long ReadInteger(JsonElement value, string at)
        {
            // Takes numbers written as integers within the range of a long; 3.0 and 2.5 are both
            // refused.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long number))
            {
                throw Error(at, "expected a whole number");
            }
            return number;
        }

        private bool ReadBool(JsonElement value, string at) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(at, "expected true or false"),
        };

        /// <summary>
        /// Null is passed on and not refused, because its meaning depends on the caller: a default
        /// for names and tags, an error for ids and types, a plain null for string fields.
        /// </summary>
        private string? ReadString(JsonElement value, string at) => value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw Error(at, "expected a string"),
        };

        private void Expect(JsonElement value, JsonValueKind kind, string at)
        {
            if (value.ValueKind != kind)
            {
                // Callers ask for an object or an array, so the wording needs just these two
                // cases.
                throw Error(at, "expected " + (kind == JsonValueKind.Object ? "an object" : "an array"));
            }
        }

        /// <summary>
        /// Builds the exception without throwing it, which lets callers write "?? throw
        /// Error(...)". A result reads "scene text: objects[0].layer: a layer is between 0 and 31."
        /// </summary>
        private InvalidDataException Error(string at, string message) => new(_source + ": " + at + ": " + message + ".");

        private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
    }
}
