using Engine;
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
        root.AvatarSDKProfile = Resources.Load<AvatarSDKCommonProfile>(ProfileName);
        node.SetActive(true);
        return root;
    }
}
