using Authoring.Content;
using Authoring.Packages;

using Engine;

namespace Avatar.Tests.Packages;

/// <summary>The sample packages, profile and model archives, built by Authoring into a temporary folder once per run.</summary>
public sealed class PackageFixture : IDisposable
{
    public PackageFixture()
    {
        Root = Directory.CreateTempSubdirectory("orvy-packages-").FullName;
        PackagesFolder = Path.Combine(Root, Resources.PackagesFolderName);
        ContentBuild.Run(Root, [new SamplePackagesBuilder()], TextWriter.Null);
        ResourcesFile = Path.Combine(Root, Resources.ArchiveFileName);
        ModelsFolder = Path.Combine(PackagesFolder, SamplePackages.ModelsFolder);
        OtherModelsFolder = Path.Combine(PackagesFolder, SamplePackages.OtherModelsFolder);
    }

    public string Root { get; }

    public string PackagesFolder { get; }

    /// <summary>The resources archive, holding the SDK profile.</summary>
    public string ResourcesFile { get; }

    public string ModelsFolder { get; }

    /// <summary>A second folder holding a model archive of the same file name.</summary>
    public string OtherModelsFolder { get; }

    public string Package(string packageID) => Path.Combine(PackagesFolder, packageID);

    public string Model(string modelsFolder, string model) => modelsFolder + "/" + SamplePackages.ModelArchive + "/" + model;

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>Package tests share the package manager's and loader's process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackageCollection : ICollectionFixture<PackageFixture>
{
    public const string Name = "Packages";
}
