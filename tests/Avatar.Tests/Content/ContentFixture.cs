using Authoring.Content;

using Engine;

namespace Avatar.Tests.Content;

/// <summary>The whole content, built by Authoring into a temporary folder once per run.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("orvy-content-").FullName;
        World.Reset();
        ContentBuild.Run(Root, ContentBuilders.All, TextWriter.Null);
    }

    public string Root { get; }

    /// <summary>The path the host gives for a role model of that object name.</summary>
    public string ModelPath(string objectName) => Root + "/" + Authoring.Avatars.RoleModel.ArchivePath + "/" + objectName;

    public void Dispose()
    {
        AssetArchive.UnloadAllArchives(unloadAllObjects: true);
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Content tests share the world, the archive cache and the resources folder, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCollection : ICollectionFixture<ContentFixture>
{
    public const string Name = "Content";
}
