using Authoring.Avatars;
using Authoring.Content;
using Authoring.Outfits;

using DevScenes;

using OrvyPackage;

namespace Authoring.DevAssets;

/// <summary>
/// Writes the developer asset tree the host emulations read (<see cref="DevScenesSettings"/>'s
/// defaults): below <see cref="DevScenesSettings.DefaultAssetRoot"/> one small package per name the
/// mocks use under "Packages", the catalogue tables under the "temp" layout, a few folders under
/// <see cref="DevScenesSettings.PackageTestFolder"/>, and <see cref="DevScenesSettings.FileName"/>
/// naming those defaults. The tree's model archive under <see cref="DevScenesSettings.ModelFolder"/>
/// is the role templates' builder's (<see cref="RoleTemplatesBuilder.DeveloperArchivePath"/>). Packages of one kind share their garment (one made around the cartoon
/// girl) under their own names, so the tree stays small; each folder holds only the desktop archive.
/// </summary>
public sealed class DevAssetTreeBuilder : IContentBuilder
{
    private const string ArchiveExtension = ".bundle";

    public string Name => "developer asset tree";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string root = DevScenesSettings.DefaultAssetRoot;
        var kinds = new DevPackageKinds(OutfitPackagesBuilder.Model("Girl.template"));
        string packages = root + "/" + DevScenesSettings.PackagesFolder + "/";

        foreach (string id in DevAssetNames.Packages())
        {
            Add(context, packages + id, id, kinds.For(id));
        }

        foreach (var table in PackageCatalogMock.Tables)
        {
            string folder = root + "/" + DevScenesSettings.DefaultTextureRebuild.Replace(DevScenesSettings.CategoryPlaceholder, table.FolderWord, StringComparison.Ordinal);
            foreach (string id in table.Entries)
            {
                Add(context, folder + id, id, kinds.For(table.Category, id));
            }
        }

        foreach (string id in DevAssetNames.PackageTests)
        {
            Add(context, root + "/" + DevScenesSettings.PackageTestFolder + "/" + id, id, kinds.For(id));
        }

        WriteSettings(context.OutputFolder);
    }

    private static void Add(ContentContext context, string folder, string id, OrvyBaseAsset asset) =>
        context.Archive(folder + "/" + id.ToLowerInvariant() + ArchiveExtension).Add(asset, id);

    /// <summary>The settings file, naming the defaults the mocks would take without it.</summary>
    private static void WriteSettings(string outputFolder)
    {
        string packages = DevScenesSettings.DefaultAssetRoot + "/" + DevScenesSettings.PackagesFolder;
        string text =
            "{\n"
            + "  \"assetRoot\": \"" + DevScenesSettings.DefaultAssetRoot + "\",\n"
            + "  \"secondAssetRoot\": \"" + DevScenesSettings.DefaultSecondAssetRoot + "\",\n"
            + "  \"pantsPackages\": \"" + packages + "\",\n"
            + "  \"dancePackages\": \"" + packages + "\",\n"
            + "  \"textureRebuild\": \"" + DevScenesSettings.DefaultAssetRoot + "/" + DevScenesSettings.DefaultTextureRebuild + "\",\n"
            + "  \"seed\": " + DevScenesSettings.DefaultSeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"
            + "}\n";
        Directory.CreateDirectory(outputFolder);
        File.WriteAllText(Path.Combine(outputFolder, DevScenesSettings.FileName), text);
    }
}
