/*
 * Feeds the sample camera and motion JSON files to a CameraRig camera and checks that they are
 * accepted. The camera samples must leave no error and the right kind of setup, and the motion
 * sample must run to its end and answer 0.
 */
using Avatar.Tests.Native;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>The camera and motion JSON shipped beside the Player read and play as a host would use them.</summary>
[Collection(NativeCollection.Name)]
public sealed class SampleJsonTests
{
    /// <summary>
    /// Reads from the Samples folder beside the test binaries, so a sample that was not copied to
    /// the output fails with a file exception.
    /// </summary>
    private static string Sample(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", name));

    [Theory]
    [InlineData("camera-halfbody.json", false)]
    [InlineData("camera-fullbody.json", false)]
    [InlineData("camera-face.json", true)]
    public void The_sample_camera_json_applies_without_error(string name, bool bone)
    {
        var rig = new CameraRig().Init();
        rig.Camera.SetCameraAvatarTarget(rig.AddRole(out var head));

        rig.Camera.SetCameraByConfig(Sample(name));

        Assert.Empty(CameraRig.Errors("OrvyAvatarCamera"));
        Assert.Equal(bone, rig.Camera.currentSetup!.isBoneSetup);
        // The role is set as target in all three cases, so the null node of the body samples comes
        // from the setup and not from a missing role.
        Assert.Same(bone ? head : null, rig.Camera.currentSetup.node);
    }

    [Fact]
    public void The_sample_motion_plays_its_three_points_to_the_end()
    {
        var rig = new CameraRig().Init();
        var motion = rig.Root.AddComponent<OrvyMotionTargetController>();
        motion.InitComponent(rig.Camera, rig.Root.Transform);
        var codes = new List<int>();

        motion.ExecuteCameraMotion(Sample("motion-front-arc.json"), CameraRig.GroupPosition, PvIntAction.Create(codes.Add));
        // The points are there as soon as the call returns, before any frame.
        Assert.Equal(3, motion._flythroughManagerCamera!.Points.Count);
        // 300 frames are ten seconds at 30 frames a second. No stop is called, so the single 0
        // means that the motion finished by itself.
        CameraRig.Step(30 * 10);

        Assert.Equal([0], codes);
    }
}
