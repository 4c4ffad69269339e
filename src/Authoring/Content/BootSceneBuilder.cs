using System.Text;
using System.Text.Json;

using OpvCore;

using OrvyPackage;

namespace Authoring.Content;

/// <summary>
/// Writes the boot scene description (<see cref="RelativePath"/>): the node "OrvyAvatarRoot" with the
/// engine root, whose profile field refers to the SDK profile this builder puts into the resources
/// archive as <see cref="ProfileName"/>. The reference is an asset reference by that name, so the
/// scene loader needs a resolver that looks names up in the resources.
/// </summary>
public sealed class BootSceneBuilder : IContentBuilder
{
    /// <summary>The scene file, relative to the content folder.</summary>
    public const string RelativePath = "scenes/boot.scene.json";

    public const string SceneName = "Boot";
    public const string ProfileName = "OrvyAvatarSDKProfile";
    public const string SdkVersion = "1.6";

    public string Name => "boot scene";

    /// <summary>The serialised fields of the engine root in the boot scene, in writing order.</summary>
    private static IReadOnlyList<(string Field, Action<Utf8JsonWriter> Value)> RootFields { get; } =
    [
        (nameof(OrvyAvatarEngineRoot.AvatarSDKProfile), json =>
        {
            json.WriteStartObject();
            json.WriteString("asset", ProfileName);
            json.WriteEndObject();
        }),
        (nameof(OrvyAvatarEngineRoot.showFPS), json => json.WriteBooleanValue(false)),
    ];

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Resources.Add(new AvatarSDKCommonProfile { currentSDKVersion = SdkVersion }, ProfileName);
        string path = Path.Combine(context.OutputFolder, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, SceneText());
    }

    /// <summary>The scene description's bytes: UTF-8 JSON, indented, the same for every build.</summary>
    public static byte[] SceneText()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", SceneName);
            json.WriteStartArray("objects");
            json.WriteStartObject();
            json.WriteString("name", OrvyAvatarEngineRoot.NodeName);
            json.WriteStartArray("components");
            json.WriteStartObject();
            json.WriteString("type", typeof(OrvyAvatarEngineRoot).FullName);
            json.WriteStartObject("fields");
            foreach (var (field, value) in RootFields)
            {
                json.WritePropertyName(field);
                value(json);
            }
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }
}
