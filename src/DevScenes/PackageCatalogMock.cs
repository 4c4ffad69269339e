using System.Globalization;
using Engine.Input;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace DevScenes;

/// <summary>
/// Walks per-category package tables on one girl in room "0": holding a table's key puts on its
/// next entry each frame, and when a table runs out the category comes off and the walk starts
/// again. One position is shared by every table.
/// </summary>
public sealed partial class PackageCatalogMock : MockNativeBridge.IMock
{
    public const string TAG = "PackageCatalogMock";

    /// <summary>The motion the girl plays once created.</summary>
    public const string LeisurePackage = "ORVYQ_Action_Both_Leisure_A_0002";

    /// <summary>The lip colour preset for the second room's role.</summary>
    public const string PresetLipColor = "185,48,66,255";

    /// <summary>Camera set-ups in the host's camera JSON, kept with the catalogue; nothing reads them.</summary>
    public static readonly string WholeCameraConfig = CameraConfig("whole", 3.1f, 0.7f, 6f, 30f);

    public static readonly string HeadCameraConfig = CameraConfig("head", 0.9f, 1.45f, 0f, 25f);

    public static readonly string HalfCameraConfig = CameraConfig("half", 1.6f, 1.2f, 2f, 28f);

    public static readonly string WaistCameraConfig = CameraConfig("waist", 2.2f, 1.0f, 4f, 30f);

    public long roleID;
    public long roleID1 = 1;
    public long roleID2 = 2;
    public long roleID3 = 3;
    public OrvyAvatarRoom? avatarRoom;
    public OrvyAvatarRoom? avatarRoom1;
    public OrvyAvatarComponent? avatarGirlComponent;
    public OrvyAvatarComponent? avatarGirlComponent1;
    public int testPackgeindex;

    /// <summary>The asset root's package folder, ending in "/".</summary>
    public static string MAC_ADDRESS => Settings.Packages + "/";

    /// <summary>The second root's package folder; nothing reads it.</summary>
    public static string SECOND_ASSET_ROOT => Settings.SecondAssetRoot + "/Packages/";

    /// <summary>The root of the model templates.</summary>
    public static string BUNDLE_PATH => Settings.AssetRoot;

    /// <summary>The catalogue's package folder with its "temp" segment for the category word.</summary>
    public static string TEXTURE_REBUILD => Settings.TextureRebuild;

    public override void mock(Engine.SceneObject node)
    {
        OLog.d(TAG, "start PackageCatalog's mock!");
        Invoke(nameof(initQHuman), 0.5f);
    }

    public void initQHuman()
    {
        avatarRoom ??= Track(MockNativeBridge.CreateRoom("0"));
        MockNativeBridge.OnCreated(avatarRoom, roleID, (created, _, role, _) =>
        {
            if (created.ToString(CultureInfo.InvariantCulture) != roleID.ToString(CultureInfo.InvariantCulture))
            {
                return;
            }

            OLog.d(TAG, MockNativeBridge.CreatedLine);
            avatarGirlComponent = MockNativeBridge.Components(role).Avatar;
            avatarGirlComponent?.PlayAnimation(MAC_ADDRESS + LeisurePackage, null);
        });
        MockNativeBridge.Enter(avatarRoom, roleID, 0, BUNDLE_PATH + "/" + DevScenesSettings.ModelFolder + "/" + MockNativeBridge.GirlTemplate);
    }

    public void initSecondQHuman()
    {
        avatarRoom1 ??= Track(MockNativeBridge.CreateRoom("1"));
        MockNativeBridge.OnCreated(avatarRoom1, roleID2, (created, _, role, _) =>
        {
            if (created.ToString(CultureInfo.InvariantCulture) != roleID2.ToString(CultureInfo.InvariantCulture))
            {
                return;
            }

            OLog.d(TAG, MockNativeBridge.CreatedLine);
            OrvyAvatarPresetHelper.SetLipColor(roleID2, PresetLipColor);
            avatarGirlComponent1 = MockNativeBridge.Components(role).Avatar;
        });
        MockNativeBridge.Enter(avatarRoom1, roleID2, 0, BUNDLE_PATH + "/" + DevScenesSettings.ModelFolder + "/" + MockNativeBridge.GirlTemplate);
    }

    private static string CameraConfig(string id, float distance, float verticalOffset, float verticalAngle, float viewDistance) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"config\":{{\"id_name\":\"{id}\",\"distance\":{distance},\"near\":0.2,\"far\":40,\"horizontal_offset\":0,\"vertical_offset\":{verticalOffset},\"vertical_angle\":{verticalAngle},\"view_distance\":{viewDistance},\"bone_camera\":false}}}}");

    protected override void Update()
    {
        foreach (var table in Tables)
        {
            bool down = table.Key == KeyCode.D ? Input.GetKeyDown(table.Key) : Input.GetKey(table.Key);
            if (down)
            {
                Step(table);
                return;
            }
        }
    }

    private void Step(CatalogTable table)
    {
        string count = table.Entries.Length.ToString(CultureInfo.InvariantCulture);
        OLog.i(TAG, table.Key == KeyCode.D
            ? table.Prefix + count + " testPackageindex: " + testPackgeindex.ToString(CultureInfo.InvariantCulture)
            : table.Prefix + count);
        if (table.Entries.Length == 0)
        {
            return;
        }

        if (testPackgeindex >= table.Entries.Length)
        {
            testPackgeindex = 0;
            avatarGirlComponent?.RemovePackage(table.Category);
            return;
        }

        string folder = Settings.CatalogFolder(table.FolderWord);
        if (!Settings.HasFolder(folder, "the " + table.FolderWord + " table"))
        {
            return;
        }

        avatarGirlComponent?.SetPackage(folder + table.Entries[testPackgeindex], null);
        testPackgeindex++;
    }
}
