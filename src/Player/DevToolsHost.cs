using DevScenes;
using Engine;

namespace Player;

/// <summary>
/// The developer tools in the Player: "camera-tools" and "mesh-tools" put the content's tool scene
/// into the scene with its behaviours on; the knead-room and two-rooms emulations get the knead
/// panel ("KneadPanel") before they start, so the room and role they hand over find it.
/// </summary>
internal static class DevToolsHost
{
    public const string CameraToolsHostName = "camera-tools";
    public const string MeshToolsHostName = "mesh-tools";

    /// <summary>The emulations that hand a room and a role to the knead panel.</summary>
    public static readonly string[] PanelHosts = ["knead-room", "two-rooms"];

    private static readonly Dictionary<string, string> Scenes = new(StringComparer.Ordinal)
    {
        [CameraToolsHostName] = "CameraToolsScene",
        [MeshToolsHostName] = "MeshToolsScene",
    };

    public static bool IsToolHost(string host) => Scenes.ContainsKey(host);

    /// <summary>Puts the host's tool scene into the scene; throws <see cref="InvalidOperationException"/> when the content has none.</summary>
    public static SceneObject StartTools(string host) => Load(Scenes[host]).Instantiate();

    /// <summary>The knead panel for an emulation that hands it a role; null (nothing added) for the others.</summary>
    public static TestKnead? AddPanel(string host) =>
        PanelHosts.Contains(host) ? Load(KneadPanelObjects.PanelTemplateName).Instantiate().GetComponent<TestKnead>() : null;

    private static Template Load(string name) =>
        Resources.Load<Template>(name)
        ?? throw new InvalidOperationException($"the content has no \"{name}\" template; build the content again with: {ContentFolder.BuildCommand}");
}
