using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using DevScenes;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>
/// The camera JSON the built content's developer files and the developer scenes send lies within
/// the camera's ranges (the Player's samples are played by <see cref="SampleJsonTests"/>).
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class DeveloperCameraTextTests
{
    private readonly ContentFixture _content;

    public DeveloperCameraTextTests(ContentFixture content) => _content = content;

    [Fact]
    public void Every_developer_camera_text_reads()
    {
        var files = Directory.GetFiles(Path.Combine(_content.Root, DevScenesSettings.DefaultDataFolder, "CameraTest"), "*.json");
        Assert.NotEmpty(files);
        StandIn.Clear();

        string[] texts =
        [
            .. files.Select(File.ReadAllText),
            PackageCatalogMock.WholeCameraConfig, PackageCatalogMock.HeadCameraConfig,
            PackageCatalogMock.HalfCameraConfig, PackageCatalogMock.WaistCameraConfig,
        ];

        Assert.All(texts, text => Assert.True(OrvyAvatarCamera.CameraConfig.Check(text), text));
        Assert.Empty(BridgeHost.Errors());
    }
}
