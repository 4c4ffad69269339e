/*
 * Duplicates engine objects by way of the field lists SerializedType supplies. CopyTree first
 * creates the whole tree of objects and components through CopyNode, recording original-to-copy
 * pairs in a map, and then copies the fields, so references inside the tree find their counterpart
 * whichever comes first. It places the copy and activates it as the last step. CopyStandalone does
 * the same for a lone object with a map of one entry, and both rely on CopyFields and CopyValue,
 * which call each other for nested data.
 */
using System.Collections;

namespace Engine.Serialization;

/// <summary>
/// Copies objects through the serialised-field model: values copied, nested data copied deeply,
/// references to objects of the copied tree re-pointed at their copies, other references shared.
/// </summary>
internal static class SerializedCopier
{
    /// <summary>
    /// Ends the recursion when nested data contains itself. References to engine objects do not
    /// count, since they are looked up in the map and not followed.
    /// </summary>
    private const int MaxNesting = 64;

    /// <summary>
    /// Copies the tree below <paramref name="original"/> without running any hook, places it, then
    /// runs the creation hooks over the whole copy. <paramref name="map"/> leads from each original
    /// scene object and component to its copy.
    /// </summary>
    public static SceneObject CopyTree(SceneObject original, Transform? parent, bool keepWorld, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var worldPosition = original.Transform.Position;
        var worldRotation = original.Transform.Rotation;
        var worldScale = original.Transform.LossyScale;

        // Creates every node before any field is copied; otherwise a reference to a later sibling
        // would miss the map and stay on the original.
        var root = CopyNode(original, null, map, pairs);
        try
        {
            foreach (var (source, target) in pairs)
            {
                CopyFields(source, target, SerializedType.Get(source.GetType()), map, 0);
            }
        }
        catch
        {
            // The copy is already a real tree at this point, so a failed field copy has to remove
            // it before the exception goes on.
            EngineObject.DestroyImmediate(root);
            throw;
        }

        var t = root.Transform;
        t.Detach();
        t.AttachTo(parent);
        if (parent is null)
        {
            // Without a parent, local and world pose are the same, so the original's world
            // position and rotation can be written as local values, whatever keepWorld says. Under
            // a parent with keepWorld false, the local values from CopyNode remain.
            t.SetLocalSilently(worldPosition, worldRotation, original.Transform.LocalScale);
        }
        else if (keepWorld)
        {
            // World values can be set only now that the copy hangs below its new parent, because
            // the local values behind them depend on it.
            t.Position = worldPosition;
            t.Rotation = worldRotation;
            var parentScale = parent.LossyScale;
            // Divides the parent's scale out per axis: a world scale of 6 under a parent scale of
            // 2 gives a local 3. Where the parent's axis is 0 the world scale is used undivided,
            // avoiding a division by zero.
            t.LocalScale = new System.Numerics.Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
        }
        // Comes last so that the hooks find fields, parent and placement already in their final
        // state.
        World.Current.ActivateTree(root);
        return root;
    }

    /// <summary>Copies an object that is neither a scene object nor a component: a new instance with its serialised fields copied.</summary>
    public static EngineObject CopyStandalone(EngineObject original)
    {
        var type = original.GetType();
        EngineObject copy;
        try
        {
            copy = (EngineObject)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new NotSupportedException(type.FullName + " cannot be copied: it needs a constructor without parameters.", e);
        }
        copy.Name = original.Name;
        // The object maps to its own copy, so a field referring to itself leads to the copy; other
        // references stay shared.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance) { [original] = copy };
        CopyFields(original, copy, SerializedType.Get(type), map, 0);
        return copy;
    }

    /// <summary>Copies every serialised field of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public static void CopyFields(object source, object target, SerializedType type, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        // Both objects must have the fields that type describes. Fields outside the serialised
        // model keep what the target's constructor gave them.
        foreach (var field in type.Fields)
        {
            var value = field.GetValue(source);
            field.SetValue(target, CopyValue(value, field.Kind, field.FieldType, field.ElementType, field.ElementKind, map, depth));
        }
    }

    private static object? CopyValue(object? value, SerializedFieldKind kind, Type type, Type? elementType, SerializedFieldKind elementKind,
        IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value is null)
        {
            return null;
        }
        switch (kind)
        {
            case SerializedFieldKind.Value:
                return value;
            case SerializedFieldKind.Reference:
                var reference = (EngineObject)value;
                // A hit means the target lies inside the copied tree; a miss means it lies
                // outside, and original and copy then share it.
                return map.TryGetValue(reference, out var copy) ? copy : reference;
            case SerializedFieldKind.Nested:
                // A component's own fields are at depth 0, so 64 nested levels are copied and the
                // next one throws. A cycle thus ends in an exception that names the type, not in a
                // stack overflow.
                if (depth >= MaxNesting)
                {
                    throw new InvalidOperationException("Nested data of " + type.FullName + " is deeper than " + MaxNesting.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels; is it a cycle?");
                }
                // Takes the value's run-time type, not the field's declared one, so a derived
                // instance is copied as what it is, with its own fields.
                var nestedType = value.GetType();
                var nested = Activator.CreateInstance(nestedType, nonPublic: true)!;
                CopyFields(value, nested, SerializedType.Get(nestedType), map, depth + 1);
                return nested;
            case SerializedFieldKind.Array:
                var sourceArray = (Array)value;
                var array = Array.CreateInstance(elementType!, sourceArray.Length);
                for (int i = 0; i < sourceArray.Length; i++)
                {
                    // Elements go through CopyValue by their own kind, so references in an array
                    // are re-pointed and nested elements copied deeply. The depth is unchanged, as
                    // an array adds no level of nesting.
                    array.SetValue(CopyValue(sourceArray.GetValue(i), elementKind, elementType!, null, SerializedFieldKind.Value, map, depth), i);
                }
                return array;
            case SerializedFieldKind.List:
                var sourceList = (IList)value;
                var list = (IList)Activator.CreateInstance(type, sourceList.Count)!;
                foreach (var item in sourceList)
                {
                    list.Add(CopyValue(item, elementKind, elementType!, null, SerializedFieldKind.Value, map, depth));
                }
                return list;
            default:
                throw new InvalidOperationException("Unknown field kind " + kind);
        }
    }

    /// <summary>
    /// Copies one node and then its children, parents first. It creates components but leaves their
    /// fields alone, adding them to pairs for CopyTree to fill once the map is complete.
    /// </summary>
    private static SceneObject CopyNode(SceneObject original, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateForCopy(original.Name);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.SetActiveSilently(original.ActiveSelf);
        var source = original.Transform;
        copy.Transform.SetLocalSilently(source.LocalPosition, source.LocalRotation, source.LocalScale);
        map[original] = copy;
        // The transform needs its own entry because the component loop below skips it, and fields
        // may refer to a Transform directly.
        map[source] = copy.Transform;
        if (parentCopy is not null)
        {
            copy.Transform.Detach();
            copy.Transform.AttachTo(parentCopy);
        }
        // Loops over a snapshot, so a change to the component list during copying cannot break the
        // enumeration.
        foreach (var component in original.Components.ToArray())
        {
            // The copy already has a Transform from its creation, and components on their way out
            // are not carried over.
            if (component is Transform || component.IsDestroying)
            {
                continue;
            }
            var componentCopy = copy.CreateComponent(component.GetType());
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }
        foreach (var child in source.ChildList.ToArray())
        {
            // Leaves out a child that is being destroyed, together with everything below it.
            if (!child.SceneObject.IsDestroying)
            {
                CopyNode(child.SceneObject, copy.Transform, map, pairs);
            }
        }
        return copy;
    }
}
