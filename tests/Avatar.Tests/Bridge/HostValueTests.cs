/*
 * Drives room operations through record and slot calls with awkward values: zero sizes, non-finite
 * speeds and positions, and a role id above 32 bits. Each test has its own room, opened by the
 * constructor and closed by Dispose, while the animation packages and the model archive are shared
 * between tests. A test makes a callback handle, passes it in a StandIn.Call, steps frames and
 * then reads the answers through Codes. A role has to be entered before a request can find it.
 */
using Avatar.Tests.Avatar;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Avatar.AnimatedRole;

namespace Avatar.Tests.Bridge;

/// <summary>
/// Values the bridge used to refuse before the operation saw them: each call now reaches its
/// operation, whose own checks answer every callback once.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class HostValueTests : IClassFixture<AnimationPackages>, IDisposable
{
    private const string Completion = "PvIntAction_PvIntAction_CallBack";
    private const int Rooms = BridgeHost.RoomRecord, MultiSlot = 16, MultiWithParametersSlot = 17, AlignedMotionSlot = 25, PlainMotionSlot = 26;
    /// <summary>
    /// Exceeds 2^32 (4,294,967,296), so cutting it to 32 bits would give 705,032,704, a role that
    /// was never entered.
    /// </summary>
    private const long WideRole = 5_000_000_000L;

    /// <summary>
    /// A looping path of two points, a and b. Both camera tests' requests send this same text, so
    /// they differ in the align position alone.
    /// </summary>
    private const string Motion =
        """
        {"motion":{"loop":true,"id_name":"m","framerate":8,"rotation_damping":0,"position_damping":0,"max_roll_speed":1,"max_roll_angle":1,
          "position":{"x":0,"y":0,"z":0},"poi":[
          {"first":true,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"a","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"b","position":{"x":2,"y":1,"z":2},"rotation":{"x":0,"y":0,"z":0}}]}}
        """;

    /// <summary>
    /// Lazy and static, so the archive is written once, on first use, although xUnit builds a new
    /// instance of this class for each test.
    /// </summary>
    private static readonly Lazy<string> s_models = new(WriteModels);

    private readonly AnimationPackages _packages;
    private readonly AnimationRoom _stage;
    private readonly int _room;

    public HostValueTests(AnimationPackages packages)
    {
        _packages = packages;
        _stage = new AnimationRoom("values");
        _room = _stage.Handle;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Keeps the completion events whose first argument is this callback handle and returns their
    /// codes in arrival order. Comparing the whole list therefore checks the code and also that it
    /// came exactly once.
    /// </summary>
    private static List<int> Codes(int callback) =>
        StandIn.Events(Completion).Where(e => (int)e.Args[0]! == callback).Select(e => (int)e.Args[1]!).ToList();

    /// <summary>
    /// Builds a JSON object with the role id as key and the package path as value. Backslashes are
    /// doubled because a Windows path would otherwise break the JSON string.
    /// </summary>
    private string MultiData(long role, string packageID) =>
        "{\"" + role + "\":\"" + _packages.Path(packageID).Replace("\\", "\\\\", StringComparison.Ordinal) + "\"}";

    [Fact]
    public void A_role_entered_with_sizes_nothing_reads_enters_and_is_shown()
    {
        int created = RoomHost.NewCreatedCallback();
        RoomHost.RegisterCreated(_room, 4, created);

        // After the model path come width, height and the export flag, all zero, then null
        // pointers for the key and value arrays.
        StandIn.Call(Rooms, 4, "v(ilisiiipp)", _room, 4L, 1, s_models.Value, 0, 0, 0, (nint)0, (nint)0);

        Assert.Equal(4L, Assert.Single(RoomHost.Created()).Role);
        Assert.Equal(1, RoomHost.RoleCount(_room));
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("Impl failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_multi_role_request_with_a_speed_that_is_no_number_is_answered_once_with_the_request_s_own_code()
    {
        RoomHost.RegisterCreated(_room, WideRole, RoomHost.NewCreatedCallback());
        RoomHost.Enter(_room, WideRole, s_models.Value);
        int refused = RoomHost.NewIntAction(), missing = RoomHost.NewIntAction();

        // The role exists here, so the NaN speed gets as far as the request's own check and yields
        // -1.
        StandIn.Call(Rooms, MultiWithParametersSlot, "v(isifii)", _room, MultiData(WideRole, AnimationPackages.Wave), 0, float.NaN, 0, refused);
        // Role 7 was never entered, so the answer is the missing-role code 83002 even though the
        // speed is infinite too.
        StandIn.Call(Rooms, MultiWithParametersSlot, "v(isifii)", _room, MultiData(7, AnimationPackages.Wave), 0, float.PositiveInfinity, 0, missing);
        // Stepping on gives a late second answer the chance to show up before the lists are
        // compared.
        RoomHost.Step(5);

        Assert.Equal([-1], Codes(refused));
        Assert.Equal([83002], Codes(missing));
        Assert.Contains("Room:values PlayMultiAvatarAnimation -- Avatar Not Exist", RoomHost.Infos());
        Assert.Contains("RoomID:values PlayMultiAnimations with external param count:1 ", RoomHost.Infos());
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("Impl failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_role_id_beyond_32_bits_plays_in_a_multi_role_request()
    {
        RoomHost.RegisterCreated(_room, WideRole, RoomHost.NewCreatedCallback());
        RoomHost.Enter(_room, WideRole, s_models.Value);
        int callback = RoomHost.NewIntAction();

        StandIn.Call(Rooms, MultiSlot, "v(isi)", _room, MultiData(WideRole, AnimationPackages.Wave), callback);
        // Waits for the first answer; the ten further frames below would reveal a duplicate.
        StepUntil(() => Codes(callback).Count > 0);
        RoomHost.Step(10);

        Assert.Equal([0], Codes(callback));
    }

    // 3.4e38 is finite, but the path's first doubling overflowed it: 32 frames of a camera at NaN.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(3.4e38f)]
    public void An_align_position_that_is_no_number_or_out_of_range_is_answered_86005_and_leaves_the_running_motion_untold_and_playing(float x)
    {
        var camera = RoomHost.RoomOf(_room).avatarRoomComponent!._avatarCamera!;
        int running = RoomHost.NewIntAction(), refused = RoomHost.NewIntAction();
        StandIn.Call(Rooms, PlainMotionSlot, "v(isi)", _room, Motion, running);
        // The first motion must be under way before the refused one is sent, or there would be
        // nothing for the refusal to disturb.
        RoomHost.Step(2);

        StandIn.Call(Rooms, AlignedMotionSlot, "v(isfffi)", _room, Motion, x, 0f, 0f, refused);
        for (int frame = 0; frame < 40; frame++)
        {
            RoomHost.Step();
            var position = camera.Transform.Position;
            // One test covers all three coordinates, since a NaN or infinity in any of them makes
            // the sum non-finite.
            Assert.True(float.IsFinite(position.X + position.Y + position.Z), "camera at " + position);
        }

        Assert.Equal([86005], Codes(refused));
        // No answer yet means that the refused request neither finished nor replaced the running
        // motion.
        Assert.Empty(Codes(running));
        Assert.True(camera.disable);
        // This call ends the running motion: its callback, silent for 40 frames, now hears 0 once.
        StandIn.Call(Rooms, 28, "v(i)", _room);
        RoomHost.Step();
        Assert.Equal([0], Codes(running));
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("Impl failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes an archive holding one role template and returns the archive path followed by the
    /// template name, the form in which a role's model is passed on entry.
    /// </summary>
    private static string WriteModels()
    {
        string folder = Directory.CreateTempSubdirectory("orvy-value-roles-").FullName;
        var writer = new AssetArchiveWriter();
        writer.Add(RoleTemplate("Dancer"));
        writer.Write(Path.Combine(folder, "value-roles"));
        return folder + "/value-roles/Dancer";
    }
}
