/*
 * Three component subclasses stand in for the real room, preset and capture component, so that
 * tests can see which operation a slot reached and with what. Each override appends one array to
 * Calls, the operation name followed by the arguments in declared order, and does not call its
 * base, so none of the real work runs. The slot tests compare these arrays entry by entry, which
 * makes the argument order part of the contract. Members that are not overridden keep their
 * inherited behaviour.
 */
using KxCamera;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Bridge;

/// <summary>A room that records every operation it receives, name first, then the arguments.</summary>
public sealed class SlotRecordingRoom : OrvyAvatarRoom
{
    /// <summary>
    /// Entries stay in call order and nothing here clears them, so a test needing an empty list
    /// must create a new component.
    /// </summary>
    public List<object?[]> Calls { get; } = new();

    /// <summary>
    /// The answer totalCharacterCount gives; a test sets it before calling the slot, and it is 0
    /// until then.
    /// </summary>
    public int Characters { get; set; }

    public override void CreateAvatar(string? userID, string? templatePath, int renderWidth, int renderHeight) => Calls.Add([nameof(CreateAvatar), userID, templatePath, renderWidth, renderHeight]);

    public override void Pause() => Calls.Add([nameof(Pause)]);

    public override void Resume() => Calls.Add([nameof(Resume)]);

    public override void Leave() => Calls.Add([nameof(Leave)]);

    /// <summary>
    /// The two arrays are stored as received, at positions 7 and 8 after the name and six plain
    /// arguments. A null array therefore stays distinct from an array of empty texts.
    /// </summary>
    public override void onRoleEnter(long roleID, int displayID, string? modelPath, int width, int height, bool exportTexture, string?[]? keys, string?[]? values) =>
        Calls.Add([nameof(onRoleEnter), roleID, displayID, modelPath, width, height, exportTexture, keys, values]);

    public override void onRoleExit(long roleID, int displayID) => Calls.Add([nameof(onRoleExit), roleID, displayID]);

    /// <summary>
    /// Records the call as well as answering, so the slot can be checked both for reaching the room
    /// and for handing the number back.
    /// </summary>
    public override int totalCharacterCount()
    {
        Calls.Add([nameof(totalCharacterCount)]);
        return Characters;
    }

    /// <summary>
    /// The callback object itself is stored, not a copy, so a test can compare it with the wrapper
    /// looked up from the handle it passed in.
    /// </summary>
    public override void RegisterCharacterCreatedCallBack(long roleID, PvIntPtrIntSceneObjectSceneObjectAction? callback) => Calls.Add([nameof(RegisterCharacterCreatedCallBack), roleID, callback]);

    public override void RegisterCharacterDestroyedCallBack(PvIntPtrAction? callback) => Calls.Add([nameof(RegisterCharacterDestroyedCallBack), callback]);

    public override void RegisterCameraUpdateCallBack(PvIntPtrIntSceneObjectIntAction? callback) => Calls.Add([nameof(RegisterCameraUpdateCallBack), callback]);

    public override void LoadShadowFloor() => Calls.Add([nameof(LoadShadowFloor)]);

    public override void UnLoadShadowFloor() => Calls.Add([nameof(UnLoadShadowFloor)]);

    public override void StartRecordEmoji() => Calls.Add([nameof(StartRecordEmoji)]);

    public override void StopRecordEmoji(PvIntStringAction? callback) => Calls.Add([nameof(StopRecordEmoji), callback]);

    public override void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? callback) => Calls.Add([nameof(StartRecordEmojiAutoStop), recordDuration, callback]);

    public override void RecordAnimationsEmoji(string? animationJson, PvIntStringStringAction? animationCallback, PvIntAction? finishCallback) =>
        Calls.Add([nameof(RecordAnimationsEmoji), animationJson, animationCallback, finishCallback]);

    /// <summary>
    /// Both overloads record the same name and are told apart by length: this one gives 3 entries,
    /// the longer one 6.
    /// </summary>
    public override void PlayMultiAvatarAnimation(string? animData, PvIntAction? callback) => Calls.Add([nameof(PlayMultiAvatarAnimation), animData, callback]);

    public override void PlayMultiAvatarAnimation(string? animData, bool loop, float speed, bool blend, PvIntAction? callback) =>
        Calls.Add([nameof(PlayMultiAvatarAnimation), animData, loop, speed, blend, callback]);

    public override void SetCamera(string? state) => Calls.Add([nameof(SetCamera), state]);

    /// <summary>
    /// The flag is already a boolean here, so the entry shows how the bridge converted the native
    /// integer: -1 is recorded as true and 0 as false.
    /// </summary>
    public override void EnableCameraRotate(bool enable) => Calls.Add([nameof(EnableCameraRotate), enable]);

    public override void EnableCameraScale(bool enable) => Calls.Add([nameof(EnableCameraScale), enable]);

    public override void SetCameraByConfig(string? config) => Calls.Add([nameof(SetCameraByConfig), config]);

    public override void SetScene(string? path, PvIntAction? callback) => Calls.Add([nameof(SetScene), path, callback]);

    public override void SetCameraRotateMode(int mode) => Calls.Add([nameof(SetCameraRotateMode), mode]);

    public override void SetCameraAvatar(long character) => Calls.Add([nameof(SetCameraAvatar), character]);

    /// <summary>
    /// Three overloads share this name. Their entries hold 6, 3 and 5 items in the order declared,
    /// so a slot bound to the wrong overload produces an entry that does not match.
    /// </summary>
    public override void PlayCameraMotion(string? motionConfig, float alignX, float alignY, float alignZ, PvIntAction? callback) =>
        Calls.Add([nameof(PlayCameraMotion), motionConfig, alignX, alignY, alignZ, callback]);

    public override void PlayCameraMotion(string? motionConfig, PvIntAction? callback) => Calls.Add([nameof(PlayCameraMotion), motionConfig, callback]);

    public override void PlayCameraMotion(string? motionConfig, int alignPart, bool follow, PvIntAction? callback) =>
        Calls.Add([nameof(PlayCameraMotion), motionConfig, alignPart, follow, callback]);

    public override void StopCameraMotion() => Calls.Add([nameof(StopCameraMotion)]);

    public override void RemoveScene() => Calls.Add([nameof(RemoveScene)]);

    public override void SetSceneScale(float x, float y, float z) => Calls.Add([nameof(SetSceneScale), x, y, z]);

    public override void SetCameraSmooth(float smooth) => Calls.Add([nameof(SetCameraSmooth), smooth]);

    /// <summary>
    /// Exists to prove an absence: the leave callback slot writes the room's field directly, and an
    /// entry from here would fail the test that expects no calls.
    /// </summary>
    public override void SetLeaveCallback(PvIntAction? callback) => Calls.Add([nameof(SetLeaveCallback), callback]);

    public override void EnableShowFPS(bool show) => Calls.Add([nameof(EnableShowFPS), show]);
}

/// <summary>A preset that records every operation it receives.</summary>
public sealed class SlotRecordingPreset : OrvyAvatarPreset
{
    /// <summary>
    /// Separate from the room's list, although both classes record names such as SetCamera. Which
    /// list an entry lands in tells the two apart.
    /// </summary>
    public List<object?[]> Calls { get; } = new();

    public override void SetLipColor(long roleID, string? color) => Calls.Add([nameof(SetLipColor), roleID, color]);

    public override void SetHairColor(long roleID, string? startColor, string? endColor) => Calls.Add([nameof(SetHairColor), roleID, startColor, endColor]);

    public override void SetSkinColor(long roleID, string? color) => Calls.Add([nameof(SetSkinColor), roleID, color]);

    public override void SetMakeupConfig(long roleID, string? config) => Calls.Add([nameof(SetMakeupConfig), roleID, config]);

    public override void SetDeformation(long roleID, string? data) => Calls.Add([nameof(SetDeformation), roleID, data]);

    /// <summary>
    /// Entries have 4 items here and 5 in the overload with repel, whose flag comes before the
    /// callback.
    /// </summary>
    public override void SetPackage(long roleID, string? packagePath, PvIntAction? callback) => Calls.Add([nameof(SetPackage), roleID, packagePath, callback]);

    public override void SetPackage(long roleID, string? packagePath, bool repel, PvIntAction? callback) => Calls.Add([nameof(SetPackage), roleID, packagePath, repel, callback]);

    /// <summary>
    /// The camera operations of the preset take a room name where the others take a role number, so
    /// the first argument recorded is a text.
    /// </summary>
    public override void SetCamera(string? roomIDName, string? cameraIDName) => Calls.Add([nameof(SetCamera), roomIDName, cameraIDName]);

    public override void SetCameraSmooth(string? roomIDName, float smooth) => Calls.Add([nameof(SetCameraSmooth), roomIDName, smooth]);

    public override void SetCameraByConfig(string? roomIDName, string? cameraConfig) => Calls.Add([nameof(SetCameraByConfig), roomIDName, cameraConfig]);

    public override void PlayAnimation(long roleID, string? animation, PvIntAction? callback) => Calls.Add([nameof(PlayAnimation), roleID, animation, callback]);

    /// <summary>
    /// Gives 7 items against 4 for the short overload. The loop and blend flags sit on either side
    /// of the speed, so swapping the two shows up only when a row gives them different values.
    /// </summary>
    public override void PlayAnimation(long roleID, string? animation, bool loop, float speed, bool blend, PvIntAction? callback) =>
        Calls.Add([nameof(PlayAnimation), roleID, animation, loop, speed, blend, callback]);
}

/// <summary>A capture component that records every operation it receives.</summary>
public sealed class SlotRecordingCapture : KxCameraCaptureComponent
{
    /// <summary>
    /// Only starting and stopping are recorded. The frame rate slot leaves no entry, and its test
    /// sets the inherited mRealFps and reads it back through the slot.
    /// </summary>
    public List<object?[]> Calls { get; } = new();

    public override void startCameraCapture(int width, int height) => Calls.Add([nameof(startCameraCapture), width, height]);

    public override void stopCameraCapture() => Calls.Add([nameof(stopCameraCapture)]);
}
