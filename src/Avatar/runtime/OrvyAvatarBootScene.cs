using Engine;
using OrvyAvatar;

namespace OpvCore;

/// <summary>
/// The scene the engine loads first when no scene file is given: the node "OrvyAvatarRoot" with
/// the engine root, whose creation brings up the room manager and, one frame later, the bridge.
/// </summary>
public static class OrvyAvatarBootScene
{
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
        var node = new SceneObject(OrvyAvatarEngineRoot.NodeName);
        return node.AddComponent<OrvyAvatarEngineRoot>();
    }
}
