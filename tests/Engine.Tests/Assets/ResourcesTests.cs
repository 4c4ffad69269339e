/*
 * Tests how Resources.Load resolves a name: null while ContentRoot is unset, then from the archive
 * in that folder, with registered built-ins taking precedence. Each test sets ContentRoot itself,
 * because the ArchiveTest constructor clears it.
 */
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

public class ResourcesTests : ArchiveTest
{
    [Fact]
    public void Loads_templates_from_the_resources_archive_of_the_content_folder()
    {
        // Must precede the assignment below; the later hit also proves that this miss is not
        // remembered.
        Assert.Null(Resources.Load<Template>("RoomManager"));

        Resources.ContentRoot = TestContent.Folder;
        var template = Resources.Load<Template>("RoomManager")!;

        Assert.Equal("RoomManager", template.Root.Name);
        // Asking for a SceneObject yields the template's own root, not an instance.
        Assert.Same(template.Root, Resources.Load<SceneObject>("RoomManager"));
        Assert.Null(Resources.Load<Template>("NoSuchTemplate"));
        Assert.Equal("RoomManager", template.Instantiate().Name);
    }

    [Fact]
    public void Built_in_objects_are_found_first_and_registered_shaders_by_name()
    {
        Resources.ContentRoot = TestContent.Folder;
        var builtin = new Template("RoomManager");
        Resources.RegisterBuiltin(builtin);

        // The content folder has a "RoomManager" too, so identity proves precedence.
        Assert.Same(builtin, Resources.Load<Template>("RoomManager"));
        Assert.Same(Shader, Resources.Load<Shader>(ShaderName));
        // The name matches, but the type does not.
        Assert.Null(Resources.Load<Material>(ShaderName));
    }

    [Fact]
    public void The_resources_archive_is_no_open_archive_and_survives_unloading_them_all()
    {
        Resources.ContentRoot = TestContent.Folder;
        var template = Resources.Load<Template>("RoomManager")!;

        AssetArchive.UnloadAllArchives(true);

        Assert.Empty(AssetArchive.GetAllLoadedArchives());
        Assert.True(template.IsAlive());
        Assert.Same(template, Resources.Load<Template>("RoomManager"));
    }
}
