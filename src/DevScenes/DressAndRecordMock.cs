using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Input;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyAvatarSDK;
using OrvyPackage;

namespace DevScenes;

/// <summary>
/// The keyboard dress-up and recording emulation: one cartoon girl in a room on the engine root's
/// object, dressed by category keys, coloured, shaped, animated and recorded in every GIF mode,
/// with a second role on E. Keys are looked at once per frame in a fixed order
/// (<see cref="Update"/>); random draws come from the settings' seeded generator, every frame.
/// </summary>
public sealed partial class DressAndRecordMock : MockNativeBridge.IMock
{
    public const string TAG = "DressAndRecordMock";

    /// <summary><c>INT_RECORD_EXTRA_MAX_ROLE</c> + 1 role slots.</summary>
    public const int RoleSlots = 5;

    public static readonly string OrvyAvatarViewPortType_FullBody_JsonStr = MockNativeBridge.OrvyAvatarViewPortType_FullBody_JsonStr;

    /// <summary>The second body-shape sample: 12 entries.</summary>
    public static readonly string SecondBodyShapeSample =
        "{\"deformation\":{\"bodyshape_head_size\":-0.6231885,\"bodyshape_neck_Ysize\":-0.3478261,\"bodyshape_shoulder_Xsize\":0.159420177,"
        + "\"bodyshape_arm_Xsize\":0.525362253,\"bodyshape_arm_Zsize\":0.130434781,\"bodyshape_big_arm_Xsize\":0.123188354,"
        + "\"bodyshape_waist_Ysize\":0.1992753,\"bodyshape_leg_Ysize\":0.5036231,\"bodyshape_leg_XZsize\":0.123188354,"
        + "\"bodyshape_foot_size\":0.130434781,\"bodyshape_big_leg_Ysize\":0.231884,\"bodyshape_lower_leg_Ysize\":0.293478251}}";

    public static readonly string[] allGirlAnimations =
        [.. new[] { "Blowkiss", "Breathe", "Get_changed", "Greeting", "Leisure", "Listen_To_Music", "Run", "Rush", "To_Hug", "Walk_A", "Walk_B" }
            .Select(n => "ORVYQ_Girl_Action_" + n + "_0001")];

    public static readonly string[] allManAnimations =
        [.. new[] { "Blowkiss", "Breathe", "Get_changed", "Greeting", "Leisure", "Listen_To_Music", "Run", "Rush", "To_Hug" }
            .Select(n => "ORVYQ_Man_Action_" + n + "_0001")];

    public static readonly MakeupAssetType[] assetTypes =
    [
        MakeupAssetType.Beard, MakeupAssetType.LipShape, MakeupAssetType.FacePaint, MakeupAssetType.Eyelash, MakeupAssetType.Back,
        MakeupAssetType.Earrings, MakeupAssetType.Glasses, MakeupAssetType.Headset, MakeupAssetType.HeadWear, MakeupAssetType.Prop, MakeupAssetType.Cap,
    ];

    /// <summary>The hair object the hair routine moves when the scene has it.</summary>
    public const string HairObjectName = "ORVYQ_Girl_Hair_0004_0001";

    private readonly PackageFolderCycle _directories = new();
    private Random? _random;
    private PvIntStringAction? _stopCallback;
    private PvIntStringAction? _autoStopCallback;
    private PvIntStringStringAction? _manFileCallback, _girlFileCallback;
    private PvIntAction? _manFinishCallback, _girlFinishCallback;

    public OrvyAvatarRoom? avatarRoom;
    public long roleID;
    public int displayID;
    public PvAvatarComponent? avatarComp;
    public OrvyAvatarComponent? avatarComponent;
    public OrvyAvatarComponent?[] avatarComponents = new OrvyAvatarComponent?[RoleSlots];
    public int assetTypeIndex;
    public MakeupAssetType makeupAssetType = MakeupAssetType.Beard;
    public string? makeupConfig;

    /// <summary>The asset root; package paths are this + "/Packages/" + name.</summary>
    public static string MAC_ADDRESS => Settings.AssetRoot;

    public string girlPath => Settings.ModelPath(MockNativeBridge.LowerGirlTemplate);

    public string boyPath => Settings.ModelPath(MockNativeBridge.LowerBoyTemplate);

    private Random Random => _random ??= Settings.NewRandom();

    public override void mock(SceneObject node)
    {
        OLog.d(TAG, "start DressAndRecordMock's mock!");
        Invoke(nameof(initQHuman), 3f);
    }

    public void initQHuman()
    {
        avatarRoom = Track(MockNativeBridge.AddRoomToRoot());
        MockNativeBridge.OnCreated(avatarRoom, roleID, (_, _, role, _) =>
        {
            OLog.d(TAG, MockNativeBridge.CreatedLine);
            var (adapter, avatar) = MockNativeBridge.Components(role);
            avatarComp = adapter;
            avatarComp?.InvokeCommand(MockNativeBridge.CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
            avatarComponent = avatar;
            // Asked for as the host scene does; this class has no such operation, so the engine only warns.
            Invoke("TestMethod", 2f);
        });
        displayID++;
        MockNativeBridge.Enter(avatarRoom, roleID, displayID, girlPath);
        StartRoutine(MoveHair());
    }

    public void initMultiQHuman(int roleId, string modelPath)
    {
        MockNativeBridge.OnCreated(avatarRoom, roleId, (_, _, role, _) =>
        {
            OLog.d(TAG, MockNativeBridge.CreatedLine);
            if ((uint)roleId < (uint)avatarComponents.Length)
            {
                avatarComponents[roleId] = MockNativeBridge.Components(role).Avatar;
            }
        });
        MockNativeBridge.Enter(avatarRoom, roleId, 0, modelPath);
    }

    /// <summary>When <paramref name="key"/> went down this frame: puts the package on the role.</summary>
    public void SetPackageByKeyDown(KeyCode key, string packageName)
    {
        if (Input.GetKeyDown(key))
        {
            avatarComponent?.SetPackage(MAC_ADDRESS + "/Packages/" + packageName, null);
        }
    }

    /// <summary>Puts on the next (or previous) sub-folder of the asset root's <paramref name="folderName"/>, with a console line.</summary>
    public void TestAllPackage(bool isAdd, string folderName)
    {
        if (_directories.Step(MAC_ADDRESS + "/" + folderName, isAdd) is { } folder)
        {
            EngineConsole.Log("TestPackage:" + folder);
            avatarComponent?.SetPackage(folder, null);
        }
    }

    /// <summary>Puts a random sub-folder of the asset root's <paramref name="folderName"/> on <paramref name="component"/>.</summary>
    public void TestRandomPackage(OrvyAvatarComponent? component, string folderName)
    {
        if (RandomFolder(folderName) is { } folder)
        {
            component?.SetPackage(folder, null);
        }
    }

    /// <summary>Plays a random sub-folder of the asset root's <paramref name="folderName"/> on <paramref name="component"/>.</summary>
    public void TestRandomAnimation(OrvyAvatarComponent? component, string folderName)
    {
        if (RandomFolder(folderName) is { } folder)
        {
            component?.PlayAnimation(folder, null);
        }
    }

    public void leaveRoom() => avatarRoom?.Leave();

    public void roleExit()
    {
        if (avatarRoom is not null)
        {
            avatarRoom.onRoleExit(roleID, displayID);
        }
    }

    private string? RandomFolder(string folderName)
    {
        string root = MAC_ADDRESS + "/" + folderName;
        if (!Settings.HasFolder(root, "the random packages"))
        {
            return null;
        }

        var folders = Directory.GetDirectories(root).Order(StringComparer.Ordinal).ToArray();
        return folders.Length == 0 ? null : folders[Random.Next(folders.Length)];
    }

    private IEnumerator MoveHair()
    {
        var hair = SceneObject.Find(HairObjectName);
        if (hair is null)
        {
            yield break;
        }

        yield return new WaitForSeconds(1f);
        if (hair.IsAlive())
        {
            hair.Transform.Position = new Vector3(1f, 0f, 0f);
        }

        yield return new WaitForSeconds(1f);
        if (hair.IsAlive())
        {
            hair.Transform.Position = new Vector3(2f, 0f, 0f);
        }
    }

    private string RecordConfig(IEnumerable<string> animations) =>
        JsonSerializer.Serialize(new RecordAnimationsEmojiConfig { Level = 0, Animations = [.. animations] });

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
