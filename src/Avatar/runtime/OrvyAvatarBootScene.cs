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
    /// Registers the built-in "RoomManager" template (an object "RoomManager" with its
    /// <see cref="RoomManager"/>) unless one is registered already.
    /// </summary>
    public static void RegisterDefaultTemplates()
    {
        if (EngineTemplates.Load("RoomManager") is null)
        {
            var template = SceneObject.CreateDetached("RoomManager");
            template.AddComponent<RoomManager>();
            EngineTemplates.Register("RoomManager", template);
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
