using System.Globalization;
using Engine;
using Engine.Serialization;
using OrvyAvatar;
using OrvyPackage;

namespace OpvCore;

/// <summary>
/// The one engine-side object that exists before any room, on the scene node "OrvyAvatarRoot".
/// Its creation brings up the room manager (which starts the bridge), installs crash reporting and
/// fixes the frame rate; the host finds it through its record and asks it for rooms and settings.
/// Its destruction is never notified to the host.
/// </summary>
public class OrvyAvatarEngineRoot : PvComponent
{
    public static readonly string TAG = "OrvyAvatarEngineRoot";

    /// <summary>The name of the scene node that carries the root.</summary>
    public const string NodeName = "OrvyAvatarRoot";

    /// <summary>The render quality chosen by the host; process-wide.</summary>
    public static OrvyAvatarQualityLevel currentQualityLevel = OrvyAvatarQualityLevel.Origin;

    private static OrvyAvatarEngineRoot? sInstance;
    private static Template? emulatorObj;

    /// <summary>The SDK profile set in the editor; may be empty.</summary>
    [Serialized]
    public AvatarSDKCommonProfile? AvatarSDKProfile;

    /// <summary>The frame-rate overlay setting applied to every room <see cref="CreateAvatarRoom"/> returns.</summary>
    [Serialized]
    public bool showFPS;

    private RoomManager? _roomManager;

    /// <summary>The room manager made at creation, or null when its template is missing.</summary>
    public RoomManager? RoomManager => _roomManager;

    /// <summary>
    /// The root: the cached one while it lives, else the component of the active node
    /// "OrvyAvatarRoot" (null when the node has none, searched again next time). Without the node an
    /// error line is written and null returned. When several active nodes bear the name, the root is
    /// the one on whichever of them holds it: a scene may hold a node of that name for something else.
    /// </summary>
    public static OrvyAvatarEngineRoot? GetInstance()
    {
        if (sInstance.IsAlive())
        {
            return sInstance;
        }

        var node = SceneObject.Find(NodeName);
        if (node is null)
        {
            PvLog.e(TAG, "GetInstance error, cannot find world node!");
            return null;
        }

        sInstance = node.GetComponent<OrvyAvatarEngineRoot>() ?? OnAnotherNodeOfTheName();
        return sInstance;
    }

    /// <summary>Only warns: the configuration's layout is unknown and it is never read.</summary>
    public void SetPhoneConfig(nint configInfo) => PvLog.w(TAG, "SetPhoneConfig is not used.....");

    /// <summary>
    /// Warns, then for the key "qualityLevel" sets <see cref="currentQualityLevel"/> from a member
    /// name in exact case or a decimal number. Throws for any other value, leaving the level as it was.
    /// </summary>
    public void ChangeEngineConfig(string? key, string? value)
    {
        PvLog.w(TAG, "ChangeEngineConfig is not used..... key: " + key + ", value: " + value);
        if (key == "qualityLevel")
        {
            currentQualityLevel = ParseQualityLevel(value);
        }
    }

    /// <summary>The room named <paramref name="roomIDName"/> from the room manager, its overlay set to <see cref="showFPS"/>; null when there is none.</summary>
    public OrvyAvatarRoom? CreateAvatarRoom(string? roomIDName)
    {
        PvLog.i(TAG, "CreateAvatarRoom room:" + roomIDName);
        if (roomIDName is null || !_roomManager.IsAlive())
        {
            return null;
        }

        var room = _roomManager.CreateRoom(roomIDName);
        room?.EnableShowFPS(showFPS);
        return room;
    }

    /// <summary>Finishes the room through the room manager, as the room's leave does.</summary>
    public void DestroyAvatarRoom(string? roomIDName)
    {
        if (_roomManager.IsAlive())
        {
            _roomManager.DestroyRoom(roomIDName);
        }
    }

    /// <summary>The root is never reported destroyed to the host.</summary>
    public override void NotifyDestroyed()
    {
    }

    /// <summary>Forgets the cached root and the emulation template, for a fresh world in tests.</summary>
    internal static void ResetProcessState()
    {
        sInstance = null;
        emulatorObj = null;
        currentQualityLevel = OrvyAvatarQualityLevel.Origin;
        RoomManager.ResetProcessState();
        OrvyAvatar.Gif.GifFrameBudget.ResetProcessState();
        OrvyAvatar.Gif.GifFileNames.ResetProcessState();
    }

    protected override void Awake()
    {
        EngineMainThread.Bind();

        // The room manager's creation installs the older facade's hook, so it reports first.
        if (Resources.Load<Template>("RoomManager") is { } template)
        {
            _roomManager = template.Instantiate().GetComponent<RoomManager>();
        }

        if (_roomManager is null)
        {
            PvLog.e(TAG, "the engine template \"RoomManager\" is missing or has no RoomManager; the bridge cannot start");
        }

        PvLog.InitCrashReport();

        if (emulatorObj is null)
        {
            PvLog.e(TAG, "init emulatorObj...");
            emulatorObj = Resources.Load<Template>("EmulatorObj");
            emulatorObj?.Instantiate();
        }

        if (AvatarSDKProfile.IsAlive())
        {
            PvLog.i(TAG, "Current SDK Version -- " + AvatarSDKProfile.CurrentSDKVersion);
        }

        OrvyAvatarApplicationState.OnApplicationStart();
        OrvyAvatar.Gif.MainThreadExecutor.Init();
        Time.TargetFrameRate = 30;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OrvyAvatarApplicationState.OnApplicationPause();
        }
        else
        {
            OrvyAvatarApplicationState.OnApplicationResume();
        }
    }

    protected override void OnApplicationQuit() => OrvyAvatarApplicationState.OnApplicationQuit();

    protected override void OnDestroy()
    {
        PvLog.i(TAG, "AvatarEngineRoot OnDestroy");
        PvLog.UnInitCrashReport();
        base.OnDestroy();
    }

    private static OrvyAvatarEngineRoot? OnAnotherNodeOfTheName()
    {
        foreach (var top in World.Current.Scene.GetRootObjects())
        {
            foreach (var root in top.GetComponentsInChildren<OrvyAvatarEngineRoot>(includeInactive: false))
            {
                if (root.SceneObject.Name == NodeName)
                {
                    return root;
                }
            }
        }

        return null;
    }

    private static OrvyAvatarQualityLevel ParseQualityLevel(string? value)
    {
        foreach (var level in Enum.GetValues<OrvyAvatarQualityLevel>())
        {
            if (level.ToString() == value)
            {
                return level;
            }
        }

        return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? (OrvyAvatarQualityLevel)number
            : throw new FormatException("\"" + value + "\" is not a quality level");
    }
}
