using Engine;
using Engine.Serialization;
using OrvyAvatar;
using OrvyPackage;

namespace OpvCore;

/// <summary>
/// The scene the engine loads first when no scene file is given: the node "OrvyAvatarRoot" with
/// the engine root, whose creation brings up the room manager and, one frame later, the bridge.
/// </summary>
public static class OrvyAvatarBootScene
{
    /// <summary>The resource name of the SDK profile the root is given.</summary>
    public const string ProfileName = "OrvyAvatarSDKProfile";

    /// <summary>
    /// Registers a built-in "RoomManager" template (an object "RoomManager" with its
    /// <see cref="RoomManager"/>) unless the resources already hold one that carries a room manager.
    /// </summary>
    public static void RegisterDefaultTemplates()
    {
        if (Resources.Load<Template>("RoomManager")?.Root.GetComponent<RoomManager>() is null)
        {
            var root = SceneObject.CreateDetached("RoomManager");
            root.AddComponent<RoomManager>();
            Resources.RegisterBuiltin(new Template(root));
        }
    }

    /// <summary>Builds the boot scene in the current world and answers its root.</summary>
    public static OrvyAvatarEngineRoot Build()
    {
        RegisterDefaultTemplates();
        // The root reads its editor fields when it is created, so they are set while the node is
        // still inactive, as a scene file would have them.
        var node = new SceneObject(OrvyAvatarEngineRoot.NodeName);
        node.SetActive(false);
        var root = node.AddComponent<OrvyAvatarEngineRoot>();
        Configure(root);
        node.SetActive(true);
        return root;
    }

    /// <summary>
    /// Meets a scene file's objects with the boot scene's root before any of them wakes, deciding
    /// by the component, not by node names, and answers whether the file now holds the one root
    /// (false: the boot scene is to be built beside it). The host finds the root on an active node
    /// "OrvyAvatarRoot" only, and every root brings up a room manager and hands the bridge over,
    /// so the file is refused (<see cref="SceneFileContents.Refuse"/>) when it holds two roots,
    /// anywhere, or its root on a node of another name or on an inactive node. A file without a
    /// root whose active node "OrvyAvatarRoot" holds something else gets the boot scene's root on
    /// that node, where the host looks.
    /// </summary>
    public static bool PrepareSceneFile(SceneFileContents file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var roots = file.ComponentsOf<OrvyAvatarEngineRoot>();
        if (roots.Count > 1)
        {
            throw file.Refuse(roots[1], "a second engine root (the first is at " + file.Where(roots[0]) + "); a scene holds one, since each brings up a room manager and hands the bridge over");
        }

        if (roots.Count == 1)
        {
            var holder = roots[0].SceneObject;
            if (holder.Name != OrvyAvatarEngineRoot.NodeName)
            {
                throw file.Refuse(roots[0], "the engine root is on the node \"" + holder.Name + "\"; it belongs on the node \"" + OrvyAvatarEngineRoot.NodeName + "\", where the host finds it");
            }

            if (!SceneFileContents.IsActive(holder))
            {
                throw file.Refuse(roots[0], "the engine root's node is inactive, so the root would never start");
            }

            return true;
        }

        foreach (var node in file.Objects())
        {
            if (node.Name == OrvyAvatarEngineRoot.NodeName && SceneFileContents.IsActive(node))
            {
                RegisterDefaultTemplates();
                Configure(file.AddComponent<OrvyAvatarEngineRoot>(node));
                return true;
            }
        }

        return false;
    }

    private static void Configure(OrvyAvatarEngineRoot root) => root.AvatarSDKProfile = Resources.Load<AvatarSDKCommonProfile>(ProfileName);
}
