using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Outfits;

/// <summary>
/// A room with the content's roles, driven through the stand-in as a host does: roles entered by
/// model path, packages put on and taken off through the avatar record, notices heard through a
/// host-made listener.
/// </summary>
internal sealed class OutfitRoom : IDisposable
{
    public const string Notice = "PvStringStringAction_PvStringStringAction_CallBack";
    private const string Completion = "PvIntAction_PvIntAction_CallBack";
    private const int SetPackageSlot = 3, RegisterSlot = 13, RemoveTypeSlot = 15, RemoveByIDSlot = 25, SetPackageRepelSlot = 26;
    private const int StringStringActions = 17;

    private readonly string _contentRoot;
    private readonly int _room;

    public OutfitRoom(ContentFixture content)
        : this(content.Root)
    {
    }

    /// <summary>A room over the content built into <paramref name="contentRoot"/> (a child process gets the folder, not the fixture).</summary>
    public OutfitRoom(string contentRoot)
    {
        _contentRoot = contentRoot;
        RoomHost.Boot();
        OrvyResources.ReleaseResources();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        VersionCheckUtil.ProfileSource = static () => new AvatarSDKCommonProfile { currentSDKVersion = "1.6" };
        _room = RoomHost.CreateRoom("wardrobe");
        RoomHost.StartCapture(RoomHost.CaptureComponent(_room), 360, 640);
        RoomHost.Step();
    }

    public void Dispose()
    {
        RoomHost.Leave(_room);
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        OrvyResources.ReleaseResources();
    }

    /// <summary>
    /// Lets a content role enter and answers it with the handle of its avatar adapter. The host's
    /// character-created callback, once it has reached the host, runs <paramref name="whenCreated"/>
    /// on the role, as a host acting inside that callback would.
    /// </summary>
    public Role Enter(long roleID, string model = "Boy.template", Action<Role>? whenCreated = null)
    {
        int created = RoomHost.NewCreatedCallback();
        if (whenCreated is not null)
        {
            PvIntPtrIntSceneObjectSceneObjectActionBridge.GetObject(created)!.mAction += (_, _, role, _) => whenCreated(RoleOf(role!.InstanceId));
        }

        RoomHost.RegisterCreated(_room, roleID, created);
        RoomHost.Enter(_room, roleID, _contentRoot + "/" + Authoring.Avatars.RoleModel.ArchivePath + "/" + model);
        RoomHost.Step();
        return RoleOf(RoomHost.Created().Single(c => c.Role == roleID).RoleObject);
    }

    private Role RoleOf(int roleHandle)
    {
        int avatar = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", roleHandle, "OpvAvatar::PvAvatarComponent").I;
        return new Role(this, SceneObjectBridge.objectsMap.GetObject(roleHandle)!, avatar);
    }

    /// <summary>The room's handle at the bridge.</summary>
    public int Handle => _room;

    public string Path(string packageID) => System.IO.Path.Combine(_contentRoot, Resources.PackagesFolderName, packageID);

    /// <summary>One role in the room, as the host sees it.</summary>
    public sealed class Role(OutfitRoom room, SceneObject obj, int avatar)
    {
        public SceneObject Object { get; } = obj;

        /// <summary>The handle of the role's avatar adapter, as the host holds it.</summary>
        public int AvatarHandle => avatar;

        public OrvyAvatarMakeup Makeup => Object.GetComponent<OrvyAvatarMakeup>()!;

        /// <summary>Puts a content package on by path and answers the codes its callback got.</summary>
        public List<int> PutOn(string packageID, bool? repel = null) => PutOnPath(room.Path(packageID), repel);

        /// <summary>Puts the package folder at <paramref name="path"/> on and answers the codes its callback got.</summary>
        public List<int> PutOnPath(string path, bool? repel = null)
        {
            int callback = RoomHost.NewIntAction();
            if (repel is { } flag)
            {
                StandIn.Call(BridgeHost.AvatarRecord, SetPackageRepelSlot, "v(isii)", avatar, path, flag ? 1 : 0, callback);
            }
            else
            {
                StandIn.Call(BridgeHost.AvatarRecord, SetPackageSlot, "v(isi)", avatar, path, callback);
            }

            return Codes(callback);
        }

        public void TakeOff(MakeupAssetType type) => StandIn.Call(BridgeHost.AvatarRecord, RemoveTypeSlot, "v(is)", avatar, type.ToString());

        public void TakeOffByID(string packageID) => StandIn.Call(BridgeHost.AvatarRecord, RemoveByIDSlot, "v(is)", avatar, packageID);

        /// <summary>Registers a host-made outfit listener and answers its handle.</summary>
        public int Listen()
        {
            int listener = (int)StandIn.Call(StringStringActions, 0, "i()").I;
            StandIn.Call(BridgeHost.AvatarRecord, RegisterSlot, "v(ii)", avatar, listener);
            return listener;
        }

        /// <summary>The worn item of a type, or null.</summary>
        public MakeupOperate? Worn(MakeupAssetType type) => MakeupHelper.GetOperate(Makeup, type);

        public Transform? Node(string name) => Object.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.Name == name);
    }

    /// <summary>The (type, package) notices a listener heard, in order.</summary>
    public static List<(string Type, string Package)> Notices(int listener) =>
        StandIn.Events(Notice).Where(e => (int)e.Args[0]! == listener).Select(e => ((string)e.Args[1]!, (string)e.Args[2]!)).ToList();

    /// <summary>The codes a host-made <see cref="PvIntAction"/> got, in order.</summary>
    public static List<int> Codes(int callback) =>
        StandIn.Events(Completion).Where(e => (int)e.Args[0]! == callback).Select(e => (int)e.Args[1]!).ToList();
}
