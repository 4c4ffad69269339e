using System.Globalization;
using Engine.Input;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

/// <summary>
/// A boy in "Room1" handed to the knead panel: the digit keys 1 to 8 put on coats 1 to 8, W held
/// walks backwards through the package test folders.
/// </summary>
public sealed class KneadRoomMock : MockNativeBridge.IMock
{
    public const string TAG = "KneadRoomMock";

    private static readonly KeyCode[] Digits = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8];

    private readonly PackageFolderCycle _testPackages = new();

    public OrvyAvatarRoom? avatarRoom;
    public long roleID;
    public long roleID1 = 1;
    public int displayID;
    public PvAvatarComponent? avatarComp;
    public OrvyAvatarComponent? avatarComponent;

    /// <summary>The coat behind digit <paramref name="number"/>.</summary>
    public static string Coat(int number) => "ORVYQ_Share_Coat_000" + number.ToString(CultureInfo.InvariantCulture) + "_0001";

    public override void mock(Engine.SceneObject node)
    {
        OLog.d(TAG, "start StarterOutfitMock's mock!");
        Invoke(nameof(initHuman), 4f);
    }

    public void initHuman()
    {
        avatarRoom = Track(MockNativeBridge.CreateRoom("Room1"));
        var room = avatarRoom;
        MockNativeBridge.OnCreated(room, roleID, (_, _, role, _) =>
        {
            OLog.d(TAG, MockNativeBridge.CreatedLine);
            (avatarComp, avatarComponent) = MockNativeBridge.Components(role);
            MockNativeBridge.HandToKneadPanel(room, avatarComponent);
        });
        displayID++;
        MockNativeBridge.Enter(avatarRoom, roleID, displayID, Settings.ModelPath(MockNativeBridge.BoyTemplate));
    }

    /// <summary>Role 1 enters as a boy; role 0's callback keeps its components and sets its camera.</summary>
    public void initQHuman1()
    {
        MockNativeBridge.OnCreated(avatarRoom, roleID, (_, _, role, _) =>
        {
            OLog.d(TAG, MockNativeBridge.CreatedLine);
            (avatarComp, avatarComponent) = MockNativeBridge.Components(role);
            avatarComp?.InvokeCommand(MockNativeBridge.CameraCommand, MockNativeBridge.OrvyAvatarViewPortType_FullBody_JsonStr);
        });
        MockNativeBridge.Enter(avatarRoom, roleID1, 0, Settings.ModelPath(MockNativeBridge.BoyTemplate));
    }

    /// <summary>Puts on the next (or previous) sub-folder of the asset root's <paramref name="folderName"/>.</summary>
    public void TestAllPackage(bool isAdd, string folderName)
    {
        if (_testPackages.Step(Settings.AssetRoot + "/" + folderName, isAdd) is { } folder)
        {
            avatarComp?.SetPackage(folder, null);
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

    protected override void Update()
    {
        for (int i = 0; i < Digits.Length; i++)
        {
            if (Input.GetKeyDown(Digits[i]))
            {
                avatarComp?.SetPackage(Settings.Packages + "/" + Coat(i + 1), null);
            }
        }

        if (Input.GetKey(KeyCode.W))
        {
            TestAllPackage(false, DevScenesSettings.PackageTestFolder);
        }
    }
}
