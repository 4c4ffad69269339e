using OpvCore;

namespace Avatar.Tests.Native;

[Collection(NativeCollection.Name)]
public sealed class CallbackEntryTests
{
    /// <summary>
    /// Needs more than 32 bits, so a parameter narrowed to int anywhere on the way would arrive as
    /// 0x56789ABC and fail the comparison.
    /// </summary>
    private const long RoleId = 0x1234_5678_9ABCL;

    /// <summary>
    /// Expected arguments must have the types StandIn.Events builds, since a boxed int does not
    /// equal a boxed long. That is why a zero in a 64-bit position is written 0L, and why a bool is
    /// expected as 1 or 0: it reaches the host as an int32. The string rows keep null and "" apart
    /// and include text outside ASCII. When adding a row, copy the name exactly as the host exports
    /// it, because it is compared with the logged name.
    /// </summary>
    public static TheoryData<string, Action, object?[]> Calls => new()
    {
        { "PvFloatAction_PvFloatAction_CallBack", () => OrvyAvatarNative.PvFloatAction_PvFloatAction_CallBack(3, 0.5f), [3, 0.5f] },
        { "PvIntAction_PvIntAction_CallBack", () => OrvyAvatarNative.PvIntAction_PvIntAction_CallBack(3, 81004), [3, 81004] },
        { "PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack", () => OrvyAvatarNative.PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack(3, 7, -1), [3, 7, -1] },
        { "PvIntPtrAction_PvIntPtrAction_CallBack", () => OrvyAvatarNative.PvIntPtrAction_PvIntPtrAction_CallBack(3, RoleId), [3, RoleId] },
        {
            "PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack",
            () => OrvyAvatarNative.PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack(3, RoleId, 9), [3, RoleId, 9]
        },
        {
            "PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack",
            () => OrvyAvatarNative.PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack(3, RoleId, 2, 9, -1), [3, RoleId, 2, 9, -1]
        },
        {
            "PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack",
            () => OrvyAvatarNative.PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack(3, 0, 0, 9, 0), [3, 0L, 0, 9, 0]
        },
        { "PvIntStringAction_PvIntStringAction_CallBack", () => OrvyAvatarNative.PvIntStringAction_PvIntStringAction_CallBack(3, 0, "/gif/a.gif"), [3, 0, "/gif/a.gif"] },
        {
            "PvIntStringStringAction_PvIntStringStringAction_CallBack",
            () => OrvyAvatarNative.PvIntStringStringAction_PvIntStringStringAction_CallBack(3, 87001, "wave", null), [3, 87001, "wave", null]
        },
        { "PvStringBoolAction_PvStringBoolAction_CallBack", () => OrvyAvatarNative.PvStringBoolAction_PvStringBoolAction_CallBack(3, "", true), [3, "", 1] },
        {
            "PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack",
            () => OrvyAvatarNative.PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack(3, "x", 9, false), [3, "x", 9, 0]
        },
        { "PvStringStringAction_PvStringStringAction_CallBack", () => OrvyAvatarNative.PvStringStringAction_PvStringStringAction_CallBack(3, "Hair", "hair_01"), [3, "Hair", "hair_01"] },
        {
            "PvStringStringBoolAction_PvStringStringBoolAction_CallBack",
            () => OrvyAvatarNative.PvStringStringBoolAction_PvStringStringBoolAction_CallBack(3, null, "b", true), [3, null, "b", 1]
        },
        {
            "PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack",
            () => OrvyAvatarNative.PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack(3, "a", "b", -1, true), [3, "a", "b", -1, 1]
        },
        {
            "PvStringStringStringAction_PvStringStringStringAction_CallBack",
            () => OrvyAvatarNative.PvStringStringStringAction_PvStringStringStringAction_CallBack(3, null, "", "gr\u00fc\u00dfe \u20ac"), [3, null, "", "gr\u00fc\u00dfe \u20ac"]
        },
        { "VqNativeBridge_NotifyBridge_Ready", OrvyAvatarNative.VqNativeBridge_NotifyBridge_Ready, [] },
        { "PvComponent_OnDestroy", () => OrvyAvatarNative.PvComponent_OnDestroy(42), [42] },
        { "KxCameraCaptureComponent_OnFrame", () => OrvyAvatarNative.KxCameraCaptureComponent_OnFrame(42, 1L << 40), [42, 1L << 40] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Callbacks_and_notices_reach_the_host_with_their_arguments(string name, Action call, object?[] args)
    {
        // The log survives from test to test, so calls left by an earlier one would break the
        // single-event check below.
        StandIn.Clear();

        call();

        // Looks at the whole log without filtering by name, so an extra call, such as an error
        // line, fails the row too.
        var received = Assert.Single(StandIn.Events());
        Assert.Equal(name, received.Name);
        Assert.Equal(args, received.Args);
    }

    [Fact]
    public void Three_firings_give_three_calls_with_the_same_wrapper_first()
    {
        StandIn.Clear();

        // The loop index is sent as the argument, so a lost, repeated or reordered call shows up
        // in the final comparison.
        for (var code = 0; code < 3; code++)
        {
            OrvyAvatarNative.PvIntAction_PvIntAction_CallBack(11, code);
        }

        // The wrapper id 11 must lead each call while the second argument counts 0, 1, 2.
        Assert.Equal([[11, 0], [11, 1], [11, 2]], StandIn.Events("PvIntAction_PvIntAction_CallBack").Select(e => e.Args));
    }
}
