/*
 * Provides test doubles that stand in for the room manager, room, preset, capture and avatar
 * components, so a test can see which operation a bridge call reached and with what arguments. The
 * recording overrides do not call their base, so the real work is not done. An entry in a Calls
 * list is the method name followed by the arguments in declared order. Queries are not recorded;
 * they answer with a value the test sets or with a fixed one.
 */
using System.Numerics;
using Engine;
using KxCamera;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Bridge;

/// <summary>A room manager that keeps one <see cref="RecordingRoom"/> per name, each on its own object.</summary>
public sealed class RecordingRoomManager : RoomManager
{
    /// <summary>
    /// Rooms already handed out, by name. Asking again for a name returns the same instance, so its
    /// recorded calls add up in one list.
    /// </summary>
    private readonly Dictionary<string, RecordingRoom> _rooms = new();

    /// <summary>
    /// Names passed to DestroyRoom, in order and with nulls kept.
    /// </summary>
    public List<string?> Destroyed { get; } = new();

    /// <summary>
    /// A null name gives null and creates nothing. Any other name, the empty one included, gets a
    /// room on a scene object of that name.
    /// </summary>
    public override OrvyAvatarRoom? CreateRoom(string? roomIDName)
    {
        if (roomIDName is null)
        {
            return null;
        }

        if (!_rooms.TryGetValue(roomIDName, out var room))
        {
            room = new SceneObject(roomIDName).AddComponent<RecordingRoom>();
            _rooms[roomIDName] = room;
        }

        return room;
    }

    /// <summary>
    /// Notes the request and nothing more: the room stays in the map and its object stays alive, so
    /// a later CreateRoom with that name returns the same room.
    /// </summary>
    public override void DestroyRoom(string? roomIDName) => Destroyed.Add(roomIDName);
}

/// <summary>A room that records the operations it receives.</summary>
public sealed class RecordingRoom : OrvyAvatarRoom
{
    /// <summary>
    /// Operations in the order received. For example, SetSceneScale(1, 2, 3) adds ["SetSceneScale",
    /// 1f, 2f, 3f], so expected values must match in type as well as number.
    /// </summary>
    public List<object?[]> Calls { get; } = new();

    public int Characters { get; set; }

    /// <summary>
    /// Throws on purpose, so a test can observe how its caller deals with an operation that fails.
    /// </summary>
    public override void Pause() => throw new InvalidOperationException("the room cannot pause now");

    public override void CreateAvatar(string? userID, string? templatePath, int renderWidth, int renderHeight) =>
        Calls.Add([nameof(CreateAvatar), userID, templatePath, renderWidth, renderHeight]);

    /// <summary>
    /// The key and value arrays are stored by reference and may be null, so a test can tell a
    /// missing array from an empty one.
    /// </summary>
    public override void onRoleEnter(long roleID, int displayID, string? modelPath, int width, int height, bool exportTexture, string?[]? keys, string?[]? values) =>
        Calls.Add([nameof(onRoleEnter), roleID, displayID, modelPath, width, height, exportTexture, keys, values]);

    /// <summary>
    /// Reports what the test put in Characters; recorded role entries do not change it.
    /// </summary>
    public override int totalCharacterCount() => Characters;

    /// <summary>
    /// Keeps the callback object itself, which lets a test compare it or invoke it later.
    /// </summary>
    public override void RegisterCharacterCreatedCallBack(long roleID, PvIntPtrIntSceneObjectSceneObjectAction? callback) =>
        Calls.Add([nameof(RegisterCharacterCreatedCallBack), roleID, callback]);

    public override void SetSceneScale(float x, float y, float z) => Calls.Add([nameof(SetSceneScale), x, y, z]);

    public override void EnableShowFPS(bool show) => Calls.Add([nameof(EnableShowFPS), show]);
}

/// <summary>A preset that records the operations it receives.</summary>
public sealed class RecordingPreset : OrvyAvatarPreset
{
    public List<object?[]> Calls { get; } = new();

    /// <summary>
    /// The callback is stored but not invoked, so no completion follows unless the test triggers
    /// it.
    /// </summary>
    public override void SetPackage(long roleID, string? packagePath, bool repel, PvIntAction? callback) =>
        Calls.Add([nameof(SetPackage), roleID, packagePath, repel, callback]);
}

/// <summary>A capture component that records the captures it is asked for.</summary>
public sealed class RecordingCapture : KxCameraCaptureComponent
{
    /// <summary>
    /// Requested sizes in order, unfiltered: zero or negative sizes are recorded like others.
    /// </summary>
    public List<(int Width, int Height)> Starts { get; } = new();

    public override void startCameraCapture(int width, int height) => Starts.Add((width, height));
}

/// <summary>An avatar component that records every operation with its arguments.</summary>
public sealed class RecordingAvatar : OrvyAvatarComponent
{
    /// <summary>
    /// Overloads record the same name, so they are told apart by entry length and argument type.
    /// SetPackage has three elements for an asset or a path and four when repel is given; the three
    /// RemovePackage forms all have two and differ in the type of the second.
    /// </summary>
    public List<object?[]> Calls { get; } = new();

    /// <summary>
    /// The answer of GetMakeupConfig. SetMakeupConfig only records its argument and does not change
    /// this value, so a test sets it directly.
    /// </summary>
    public string? MakeupConfig { get; set; }

    public override void SetExpressions(OrvyExpression expression) => Calls.Add([nameof(SetExpressions), expression]);

    public override void EnableAnimation(bool enable) => Calls.Add([nameof(EnableAnimation), enable]);

    public override void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack) => Calls.Add([nameof(SetPackage), packageAsset, finishCallBack]);

    public override void RemovePackage(PackageAsset? packageAsset) => Calls.Add([nameof(RemovePackage), packageAsset]);

    public override void RemovePackage(MakeupAssetType makeupAssetType) => Calls.Add([nameof(RemovePackage), makeupAssetType]);

    public override void SetPackage(string? packagePath, PvIntAction? finishCallBack) => Calls.Add([nameof(SetPackage), packagePath, finishCallBack]);

    public override void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack) => Calls.Add([nameof(SetPackage), packagePath, repel, finishCallBack]);

    public override string? GetMakeupConfig() => MakeupConfig;

    public override void SetMakeupConfig(string? config) => Calls.Add([nameof(SetMakeupConfig), config]);

    public override void RemovePackage(string? packageName) => Calls.Add([nameof(RemovePackage), packageName]);

    /// <summary>
    /// The listener reference is recorded here and on unregistering, so a test can check that both
    /// calls carry the same object.
    /// </summary>
    public override void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) => Calls.Add([nameof(RegisterAvatarMakeupUpdateEvent), listener]);

    public override void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) => Calls.Add([nameof(UnRegisterAvatarMakeupUpdateEvent), listener]);

    public override void SetPoseInfo(int type, long poseInfo) => Calls.Add([nameof(SetPoseInfo), type, poseInfo]);

    public override void SetFaceExpressions(OrvyFaceExpression faceExpression) => Calls.Add([nameof(SetFaceExpressions), faceExpression]);

    /// <summary>
    /// Gives a three-element entry, while the overload taking one data string gives two.
    /// </summary>
    public override void SetDeformation(string? part, float value) => Calls.Add([nameof(SetDeformation), part, value]);

    /// <summary>
    /// Echoes the part name, so the result shows which argument arrived: "nose" gives "part:nose",
    /// and null gives "part:".
    /// </summary>
    public override string? GetDeformation(string? part) => "part:" + part;

    /// <summary>What <see cref="GetDeformation()"/> answers.</summary>
    public string? Deformation { get; set; }

    /// <summary>
    /// The overload without a part answers from the settable property, so a test can tell which of
    /// the two was called.
    /// </summary>
    public override string? GetDeformation() => Deformation;

    public override void SetDeformation(string? data) => Calls.Add([nameof(SetDeformation), data]);

    /// <summary>
    /// A fixed answer, like the display id below; neither follows anything the test records.
    /// </summary>
    public override long getRoleID() => 0;

    public override int getDisplayID() => 0;

    public override void SetSkinColor(string? color) => Calls.Add([nameof(SetSkinColor), color]);

    public override void SetHairColor(string? startColor, string? endColor) => Calls.Add([nameof(SetHairColor), startColor, endColor]);

    public override void SetLipColor(string? color) => Calls.Add([nameof(SetLipColor), color]);

    public override void PlayAnimation(string? animation, PvIntAction? callback) => Calls.Add([nameof(PlayAnimation), animation, callback]);

    public override void EnableHeadTracking(bool enable) => Calls.Add([nameof(EnableHeadTracking), enable]);

    public override void EnableBlow(bool enable) => Calls.Add([nameof(EnableBlow), enable]);

    /// <summary>
    /// Vector3 is a value type, so the entry holds a copy and later changes by the caller do not
    /// show in it.
    /// </summary>
    public override void SetPosition(Vector3 position) => Calls.Add([nameof(SetPosition), position]);

    public override void SetRotation(Vector3 rotation) => Calls.Add([nameof(SetRotation), rotation]);

    /// <summary>
    /// Gives six elements against the three of the short overload, so a test can see whether loop,
    /// speed and blend were passed along.
    /// </summary>
    public override void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback) =>
        Calls.Add([nameof(PlayAnimation), animation, loop, speed, blend, callback]);
}
