using Engine;

namespace Player;

/// <summary>The model paths the demo lets enter: the content's role templates.</summary>
internal static class DemoRole
{
    /// <summary>The role templates the demo uses: the cartoon boy and girl.</summary>
    public static readonly string[] Models = ["Boy.template", "Girl.template"];

    /// <summary>The model path of the role template <paramref name="objectName"/> in the content folder.</summary>
    public static string ModelPath(string objectName) =>
        Path.Combine(Resources.ContentRoot ?? string.Empty, DemoContent.RoleArchivePath) + "/" + objectName;
}
