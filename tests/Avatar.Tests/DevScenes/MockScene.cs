using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using DevScenes;
using Engine;
using Engine.Input;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.DevScenes;

/// <summary>
/// A host emulation running as the Player runs it: the content's resources and developer tree,
/// the engine root booted, a scripted keyboard, the stand-in as host library and the Player's dev
/// host view starting each room's capture. Frames step at 1/30 s.
/// </summary>
internal sealed class MockScene : IDisposable
{
    public const float Frame = BridgeHost.Frame;

    private readonly List<string> _console = [];
    private readonly LogMessageHandler _listen;

    private MockScene(ContentFixture content, string host)
    {
        World.Reset();
        OrvyAvatarEngineRoot.ResetProcessState();
        EngineMainThread.Bind();
        Resources.Reset();
        Resources.ContentRoot = content.Root;
        OrvyResources.ReleaseResources();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        DataFolder = Directory.CreateTempSubdirectory("mock-scene-").FullName;
        Application.PersistentDataPath = DataFolder;
        PackageManager.Reset();
        DevScenesSettings.Current = DevScenesSettings.Load(content.Root, null);
        InputSystem.For(World.Current).Source = Keys;
        _listen = (text, _, _) => _console.Add(text);
        EngineConsole.MessageReceived += _listen;
        StandIn.Clear();
        OrvyAvatarBootScene.Build();
        Host = global::Player.DevHost.Start(host, new global::Player.HostView(null));
        Mock = Host.Mock!;
    }

    public ScriptedInputSource Keys { get; } = new();

    /// <summary>The scene's persistent data folder (recordings go below it); deleted with the scene.</summary>
    public string DataFolder { get; }

    internal global::Player.DevHost Host { get; }

    public MockNativeBridge.IMock Mock { get; }

    /// <summary>The engine console's lines since the start.</summary>
    public IReadOnlyList<string> Console => _console;

    public static MockScene Start(ContentFixture content, string host) => new(content, host);

    public T As<T>() where T : MockNativeBridge.IMock => (T)Mock;

    public void Step(int frames = 1) => World.Step(Frame, frames);

    /// <summary>Steps as many frames as make <paramref name="seconds"/>.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Holds the keys for one frame, then lets them go for one frame, so a next tap is a new press.</summary>
    public void Tap(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            Keys.PressKey(key);
        }

        Step();
        foreach (var key in keys)
        {
            Keys.ReleaseKey(key);
        }

        Step();
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames, then lets it go.</summary>
    public void Hold(KeyCode key, int frames)
    {
        Keys.PressKey(key);
        Step(frames);
        Keys.ReleaseKey(key);
    }

    /// <summary>The registered room of that ID, or null.</summary>
    public static OrvyAvatarRoom? Room(string id) => RoomManager._orvyAvatarRooms.TryGetValue(id, out var room) && room.IsAlive() ? room : null;

    /// <summary>The live roles of a room, by role ID.</summary>
    public static IReadOnlyDictionary<long, OrvyAvatar.AvatarControllerBase> Roles(OrvyAvatarRoom? room) =>
        room?.avatarRoomComponent?.getCurrentRoles() ?? new Dictionary<long, OrvyAvatar.AvatarControllerBase>();

    /// <summary>The package playing on a role's body layer, or null.</summary>
    public static string? BodyMotion(OrvyAvatar.AvatarControllerBase role) =>
        role.GetComponentInChildren<AvatarAnimatorController>(includeInactive: true)?.LayerMotion(AnimationLayer.Body)?.currentMotionID;

    /// <summary>The texts of the runtime's info lines the host library received, in order.</summary>
    public static List<string> InfoLines() => BridgeHost.Lines("engineLogInfo").Select(l => l.Text).ToList();

    public void Dispose()
    {
        EngineConsole.MessageReceived -= _listen;
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(root);
        }

        OrvyResources.ReleaseResources();
        Resources.ContentRoot = null;
        Resources.Reset();
        DevScenesSettings.Current = null!;
        PackageManager.Reset();
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (recordings finish on threads of their own); false at the hang guard.</summary>
    public bool StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > HangGuard.Limit)
            {
                return false;
            }

            Step();
            Thread.Sleep(2);
        }

        return true;
    }
}
