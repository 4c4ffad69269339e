using Engine;

namespace Authoring.Content;

/// <summary>
/// The engine templates the runtime loads by name. "RoomManager" is the root object the runtime
/// instantiates at start; its components are added by the builders of the parts that own them.
/// </summary>
public sealed class EngineTemplatesBuilder : IContentBuilder
{
    public const string RoomManager = "RoomManager";

    public string Name => "engine templates";

    public void Build(ContentContext context)
    {
        var roomManager = new Template(RoomManager);
        roomManager.Root.AddComponent<OrvyAvatar.RoomManager>();
        context.Resources.Add(roomManager);
    }
}
