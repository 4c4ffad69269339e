/*
 * Exposes room operations to a native host as C-callable functions: roles entering and leaving,
 * recording, multi-role animation, camera and scene. An entry packs its raw arguments into one
 * value, and BridgeCall.On resolves the room handle and runs a static lambda that converts them
 * and calls the room. Entries that carry a request with a callback add a second lambda, which
 * gives the answer when no room is found. The class holds no mutable state of its own; what a call
 * changes lives in the room.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OrvyAvatar;
using static OpvCore.BridgeValues;

namespace OpvCore;

/// <summary>
/// The host's room record: each entry resolves the room (any room kind), then its callback
/// handles, and forwards to the same-named <see cref="OrvyAvatarRoom"/> operation with the other
/// values unchanged: the room's operations check them and answer the callbacks themselves.
/// </summary>
/// <remarks>
/// A request to a room that is gone is still answered once, on the calling thread, with what its
/// operation answers when the room lacks what it needs: a camera motion 86000 (no camera), a
/// multi-role play 83002 (no such role), a single recording 87001 (nothing captured), a recording
/// of animations what a room without roles answers (87003 for an unreadable request, else 87000
/// for each animation and for the request); a scene, which has no code for it, -1. The
/// registrations (character created and destroyed, camera update, leave) are listeners, not
/// requests: nothing is called for them.
/// </remarks>
public static unsafe class OrvyAvatarRoomBridge
{
    /// <summary>The answer of a request whose operation has no code of its own for a room that is gone.</summary>
    private const int MissingRoom = -1;

    /// <summary>
    /// Both strings travel as nint because a pointer type cannot be a generic type argument. They
    /// are decoded inside the lambda, so the host's memory must stay readable until the lambda has
    /// run. Width and height are passed on without a check here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CreateAvatarImpl(int room, byte* userID, byte* templatePath, int renderWidth, int renderHeight) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, nint, int, int)>(nameof(CreateAvatarImpl), room, ((nint)userID, (nint)templatePath, renderWidth, renderHeight), static (r, a) =>
            r.CreateAvatar(Text(a.Item1), Text(a.Item2), a.Item3, a.Item4));

    /// <summary>
    /// BridgeCall.On expects an argument value even when the operation takes none. The 0 only fills
    /// that place, and the lambda discards it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PauseImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(PauseImpl), room, 0, static (r, _) => r.Pause());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void ResumeImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(ResumeImpl), room, 0, static (r, _) => r.Resume());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void LeaveImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(LeaveImpl), room, 0, static (r, _) => r.Leave());

    /// <summary>
    /// Eight values are packed here, one more than a flat ValueTuple holds, so the compiler nests
    /// the last one; Item8 still reads it by its usual name. The key and value arrays arrive as two
    /// pointers with no count, so their size is a fixed agreement between the host and Texts52.
    /// Both are nint, so swapping Item7 and Item8 would compile and exchange keys with values.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void onRoleEnterImpl(int room, long roleID, int displayID, byte* modelPath, int width, int height, int exportTexture, nint* keys, nint* values) =>
        BridgeCall.On<OrvyAvatarRoom, (long, int, nint, int, int, int, nint, nint)>(
            nameof(onRoleEnterImpl), room, (roleID, displayID, (nint)modelPath, width, height, exportTexture, (nint)keys, (nint)values), static (r, a) =>
                r.onRoleEnter(a.Item1, a.Item2, Text(a.Item3), a.Item4, a.Item5, Bool(a.Item6), Texts52(a.Item7), Texts52(a.Item8)));

    /// <summary>
    /// The role ID is 64 bits wide and the display ID 32. The widths and order of these parameters
    /// form the native signature, so they can only change together with the host's side.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void onRoleExitImpl(int room, long roleID, int displayID) =>
        BridgeCall.On<OrvyAvatarRoom, (long, int)>(nameof(onRoleExitImpl), room, (roleID, displayID), static (r, a) => r.onRoleExit(a.Item1, a.Item2));

    /// <summary>
    /// This form of BridgeCall.On returns a result. The first number, -1, is the fallback and the
    /// second, 0, is the unused argument. A fallback of -1 lets the host tell a missing room from
    /// an existing room with a count of 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int totalCharacterCountImpl(int room) =>
        BridgeCall.On<OrvyAvatarRoom, int, int>(nameof(totalCharacterCountImpl), room, -1, 0, static (r, _) => r.totalCharacterCount());

    /// <summary>
    /// The callback handle is resolved by the bridge class for this exact delegate shape. A handle
    /// is a bare int, so the compiler cannot catch a handle of one shape being looked up in the
    /// bridge of another.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RegisterCharacterCreatedCallBackImpl(int room, long roleID, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (long, int)>(nameof(RegisterCharacterCreatedCallBackImpl), room, (roleID, callback), static (r, a) =>
            r.RegisterCharacterCreatedCallBack(a.Item1, PvIntPtrIntSceneObjectSceneObjectActionBridge.GetObject(a.Item2)));

    /// <summary>
    /// With a single argument no tuple is needed, and the handle itself is the value given to the
    /// lambda. No second lambda is passed, because a registration is not a request that awaits an
    /// answer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RegisterCharacterDestroyedCallBackImpl(int room, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(RegisterCharacterDestroyedCallBackImpl), room, callback, static (r, c) =>
            r.RegisterCharacterDestroyedCallBack(PvIntPtrActionBridge.GetObject(c)));

    /// <summary>
    /// The delegate shape differs from the character-created one in its last parameter, an int in
    /// place of a scene object, hence the separate bridge class.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RegisterCameraUpdateCallBackImpl(int room, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(RegisterCameraUpdateCallBackImpl), room, callback, static (r, c) =>
            r.RegisterCameraUpdateCallBack(PvIntPtrIntSceneObjectIntActionBridge.GetObject(c)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void LoadShadowFloorImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(LoadShadowFloorImpl), room, 0, static (r, _) => r.LoadShadowFloor());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void UnLoadShadowFloorImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(UnLoadShadowFloorImpl), room, 0, static (r, _) => r.UnLoadShadowFloor());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void StartRecordEmojiImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(StartRecordEmojiImpl), room, 0, static (r, _) => r.StartRecordEmoji());

    /// <summary>
    /// Starting a recording has no callback; the outcome is reported through the one given here. If
    /// the room is gone, NothingRecorded sends the failure code with an empty string. It uses a
    /// null-conditional call, so a handle that resolves to null is skipped without an exception.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void StopRecordEmojiImpl(int room, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(StopRecordEmojiImpl), room, callback, static (r, c) => r.StopRecordEmoji(PvIntStringActionBridge.GetObject(c)),
            static c => NothingRecorded(c));

    /// <summary>
    /// The duration is Item1 and the callback Item2, both ints. The second lambda must read Item2:
    /// with a duration of 3000 and callback 7, reading Item1 would look up handle 3000 and leave
    /// callback 7 unanswered.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void StartRecordEmojiAutoStopImpl(int room, int recordDuration, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (int, int)>(nameof(StartRecordEmojiAutoStopImpl), room, (recordDuration, callback), static (r, a) =>
            r.StartRecordEmojiAutoStop(a.Item1, PvIntStringActionBridge.GetObject(a.Item2)),
            static a => NothingRecorded(a.Item2));

    /// <summary>
    /// Two callbacks of different shapes are involved: one takes an int and two strings for the
    /// animations, the other a single int for the whole request. Without a room, the answers still
    /// depend on what the JSON asks for, so the second lambda decodes the text as well and hands
    /// everything to a static method, which needs no room instance. Both lambdas must resolve the
    /// same items through the same bridge classes.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RecordAnimationsEmojiImpl(int room, byte* animationJson, int animationCallback, int finishCallback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int, int)>(nameof(RecordAnimationsEmojiImpl), room, ((nint)animationJson, animationCallback, finishCallback), static (r, a) =>
            r.RecordAnimationsEmoji(Text(a.Item1), PvIntStringStringActionBridge.GetObject(a.Item2), PvIntActionBridge.GetObject(a.Item3)),
            static a => OrvyAvatarRoom.RefuseRecordAnimationsEmoji(Text(a.Item1), PvIntStringStringActionBridge.GetObject(a.Item2), PvIntActionBridge.GetObject(a.Item3)));

    /// <summary>
    /// The missing-room answer uses the operation's own error code instead of MissingRoom, so the
    /// host can handle it like a role that was not found.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayMultiAvatarAnimationImpl(int room, byte* animData, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int)>(nameof(PlayMultiAvatarAnimationImpl), room, ((nint)animData, callback), static (r, a) =>
            r.PlayMultiAvatarAnimation(Text(a.Item1), PvIntActionBridge.GetObject(a.Item2)),
            static a => PvIntActionBridge.Answer(a.Item2, OrvyAvatarErrorCode.MUILT_ANIMATION_ERROR_AVATAR_NOT_FINT));

    /// <summary>
    /// Loop, speed and blend come between the data and the callback, which moves the callback to
    /// Item5. Item2, Item4 and Item5 are all ints, so a wrong index in either lambda would compile.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayMultiAvatarAnimationImpl(int room, byte* animData, int loop, float speed, int blend, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int, float, int, int)>(nameof(PlayMultiAvatarAnimationImpl), room, ((nint)animData, loop, speed, blend, callback), static (r, a) =>
            r.PlayMultiAvatarAnimation(Text(a.Item1), Bool(a.Item2), a.Item3, Bool(a.Item4), PvIntActionBridge.GetObject(a.Item5)),
            static a => PvIntActionBridge.Answer(a.Item5, OrvyAvatarErrorCode.MUILT_ANIMATION_ERROR_AVATAR_NOT_FINT));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraImpl(int room, byte* state) =>
        BridgeCall.On<OrvyAvatarRoom, nint>(nameof(SetCameraImpl), room, (nint)state, static (r, s) => r.SetCamera(Text(s)));

    /// <summary>
    /// The flag arrives as an int, since an UnmanagedCallersOnly signature cannot contain a bool,
    /// and Bool converts it just before the room is called.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableCameraRotateImpl(int room, int enable) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(EnableCameraRotateImpl), room, enable, static (r, e) => r.EnableCameraRotate(Bool(e)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableCameraScaleImpl(int room, int enable) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(EnableCameraScaleImpl), room, enable, static (r, e) => r.EnableCameraScale(Bool(e)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraByConfigImpl(int room, byte* config) =>
        BridgeCall.On<OrvyAvatarRoom, nint>(nameof(SetCameraByConfigImpl), room, (nint)config, static (r, c) => r.SetCameraByConfig(Text(c)));

    /// <summary>
    /// MissingRoom is used here because scenes have no error code for this case. With callback
    /// handle 4 and no room, the host's callback 4 receives -1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetSceneImpl(int room, byte* path, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int)>(nameof(SetSceneImpl), room, ((nint)path, callback), static (r, a) => r.SetScene(Text(a.Item1), PvIntActionBridge.GetObject(a.Item2)),
            static a => PvIntActionBridge.Answer(a.Item2, MissingRoom));

    /// <summary>
    /// The mode is passed on as a plain int; no range is checked here, so an unknown value reaches
    /// the room.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraRotateModeImpl(int room, int mode) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(SetCameraRotateModeImpl), room, mode, static (r, m) => r.SetCameraRotateMode(m));

    /// <summary>
    /// The type argument is long, not int, so the full 64-bit role ID reaches the room.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraAvatarImpl(int room, long character) =>
        BridgeCall.On<OrvyAvatarRoom, long>(nameof(SetCameraAvatarImpl), room, character, static (r, c) => r.SetCameraAvatar(c));

    /// <summary>
    /// The first of three overloads sharing one name. Code that takes the address of one selects it
    /// by the function pointer's parameter types, so changing a parameter here also breaks that
    /// selection. The alignment is given as three floats, Item2 to Item4, which puts the callback
    /// at Item5.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayCameraMotionImpl(int room, byte* motionConfig, float alignX, float alignY, float alignZ, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, float, float, float, int)>(nameof(PlayCameraMotionImpl), room, ((nint)motionConfig, alignX, alignY, alignZ, callback), static (r, a) =>
            r.PlayCameraMotion(Text(a.Item1), a.Item2, a.Item3, a.Item4, PvIntActionBridge.GetObject(a.Item5)),
            static a => PvIntActionBridge.Answer(a.Item5, OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL));

    /// <summary>
    /// The shortest form, without alignment. The callback is Item2 here, so the missing-room lambda
    /// cannot be copied unchanged between the overloads.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayCameraMotionImpl(int room, byte* motionConfig, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int)>(nameof(PlayCameraMotionImpl), room, ((nint)motionConfig, callback), static (r, a) =>
            r.PlayCameraMotion(Text(a.Item1), PvIntActionBridge.GetObject(a.Item2)),
            static a => PvIntActionBridge.Answer(a.Item2, OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL));

    /// <summary>
    /// Here the alignment is an int, passed on as it is, and follow is a flag that goes through
    /// Bool. Item2, Item3 and Item4 are all ints, so only their order keeps alignment, flag and
    /// callback apart.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayCameraMotionImpl(int room, byte* motionConfig, int alignPart, int follow, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, (nint, int, int, int)>(nameof(PlayCameraMotionImpl), room, ((nint)motionConfig, alignPart, follow, callback), static (r, a) =>
            r.PlayCameraMotion(Text(a.Item1), a.Item2, Bool(a.Item3), PvIntActionBridge.GetObject(a.Item4)),
            static a => PvIntActionBridge.Answer(a.Item4, OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void StopCameraMotionImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(StopCameraMotionImpl), room, 0, static (r, _) => r.StopCameraMotion());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RemoveSceneImpl(int room) => BridgeCall.On<OrvyAvatarRoom, int>(nameof(RemoveSceneImpl), room, 0, static (r, _) => r.RemoveScene());

    /// <summary>
    /// The three factors keep the order x, y, z through the tuple. Zero and negative values are not
    /// filtered here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetSceneScaleImpl(int room, float x, float y, float z) =>
        BridgeCall.On<OrvyAvatarRoom, (float, float, float)>(nameof(SetSceneScaleImpl), room, (x, y, z), static (r, a) =>
            r.SetSceneScale(a.Item1, a.Item2, a.Item3));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraSmoothImpl(int room, float smooth) =>
        BridgeCall.On<OrvyAvatarRoom, float>(nameof(SetCameraSmoothImpl), room, smooth, static (r, s) => r.SetCameraSmooth(s));

    /// <summary>
    /// The delegate is assigned straight to the room's member instead of going through a method. A
    /// later call therefore replaces the earlier callback, and a handle that resolves to null
    /// clears it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetLeaveCallbackImpl(int room, int callback) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(SetLeaveCallbackImpl), room, callback, static (r, c) => r._leaveRoomCallBack = PvIntActionBridge.GetObject(c));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableShowFPSImpl(int room, int show) =>
        BridgeCall.On<OrvyAvatarRoom, int>(nameof(EnableShowFPSImpl), room, show, static (r, s) => r.EnableShowFPS(Bool(s)));

    /// <summary>A single recording's answer without a file: nothing was captured.</summary>
    private static void NothingRecorded(int callback) =>
        PvIntStringActionBridge.GetObject(callback)?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, string.Empty);
}
