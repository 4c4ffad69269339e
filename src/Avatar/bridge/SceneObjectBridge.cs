/*
 * Lets the host find, destroy, extend and switch scene objects by integer handle. FindImpl looks
 * an object up by name, and PutObject registers it under its InstanceId, the number the other
 * entries take; the callback wrappers use PutObject too when they send scene objects to the host.
 * The component entries turn a class name or a TypeBridge handle into a type and answer with a
 * handle from BehaviourBridge, not from objectsMap. Because objectsMap holds weakly, a handle does
 * not keep its object alive.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace OpvCore;

/// <summary>The host's handle on scene objects: find, destroy, add and look up components, activate.</summary>
public static unsafe class SceneObjectBridge
{
    /// <summary>Scene objects by handle, held weakly.</summary>
    internal static readonly HandleRegistry<SceneObject> objectsMap = new(holdStrongly: false);

    /// <summary>Registers <paramref name="sceneObject"/> and answers its handle; -1 for none or a destroyed one.</summary>
    internal static int PutObject(SceneObject? sceneObject)
    {
        if (!sceneObject.IsAlive())
        {
            return -1;
        }

        // Keyed by the object's own InstanceId, so putting the same object again gives the host
        // the same number.
        objectsMap.PutObject(sceneObject.InstanceId, sceneObject);
        return sceneObject.InstanceId;
    }

    /// <summary>
    /// The pointer is passed on as nint because C# does not allow pointer types as generic
    /// arguments.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int FindImpl(byte* name) =>
        BridgeCall.Run(nameof(FindImpl), -1, (nint)name, static name =>
        {
            // A name that reads as null throws here, while a search that finds nothing gives null,
            // which PutObject turns into -1.
            var found = SceneObject.Find(BridgeValues.Text(name) ?? throw new ArgumentNullException(nameof(name)));
            return PutObject(found);
        });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void DestroyImmediateImpl(int sceneObject) =>
        BridgeCall.Run(nameof(DestroyImmediateImpl), sceneObject, static handle =>
        {
            // A missing object is not worth a line here: the host may destroy what is already gone.
            if (objectsMap.GetObject(handle) is { } target)
            {
                EngineObject.DestroyImmediate(target);
            }
        });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int AddComponentImpl(int sceneObject, byte* className) =>
        BridgeCall.On<SceneObject, nint, int>(nameof(AddComponentImpl), sceneObject, -1, (nint)className, static (target, className) =>
        {
            // With colonsAsDots the host may write "::" between name parts, so A::B is looked up
            // as A.B.
            var type = ComponentClassNames.Resolve(BridgeValues.Text(className), colonsAsDots: true);

            // Checked before adding, so a refused name leaves the object as it was.
            if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw new ArgumentException(type.FullName + " is not a behaviour that can be added");
            }

            // The cast cannot fail for an added component, since the check above lets only
            // Behaviour types through. The handle returned belongs to BehaviourBridge's registry.
            return BehaviourBridge.PutObject((Behaviour)target.AddComponent(type));
        });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetComponentImpl(int sceneObject, byte* className) =>
        BridgeCall.On<SceneObject, nint, int>(nameof(GetComponentImpl), sceneObject, -1, (nint)className, static (target, className) =>
        {
            var type = ComponentClassNames.Resolve(BridgeValues.Text(className), colonsAsDots: true);
            // No type check comes first here: a component that is not a Behaviour gives -1, just
            // as a missing one does.
            return target.GetComponent(type) is Behaviour found ? BehaviourBridge.PutObject(found) : -1;
        });

    /// <summary>
    /// Takes a type handle instead of a class name, so the host has to call TypeBridge.GetTypeImpl
    /// beforehand.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetComponentInChildrenImpl(int sceneObject, int type) =>
        BridgeCall.On<SceneObject, int, int>(nameof(GetComponentInChildrenImpl), sceneObject, -1, type, static (target, typeHandle) =>
        {
            // An unknown type handle throws, which keeps it apart from a search that simply finds
            // no component.
            var type = TypeBridge.objectsMap.GetObject(typeHandle)?.Type
                ?? throw new ArgumentException("no type has the handle " + typeHandle.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return target.GetComponentInChildren(type) is Behaviour found ? BehaviourBridge.PutObject(found) : -1;
        });

    /// <summary>
    /// The flag arrives as an int because UnmanagedCallersOnly methods accept only blittable
    /// parameters, and bool is not one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetActiveImpl(int sceneObject, int active) =>
        BridgeCall.On<SceneObject, int>(nameof(SetActiveImpl), sceneObject, active, static (target, active) => target.SetActive(BridgeValues.Bool(active)));
}
