using System.Text.RegularExpressions;
using Avatar.Tests.Native;
using Engine;
using OpvCore;

namespace Avatar.Tests.Bridge;

/// <summary>
/// Boots the runtime in a fresh world on the calling thread, as the engine would, so the bridge
/// hands its records to the in-process stand-in; then reads back what the stand-in received.
/// </summary>
internal static partial class BridgeHost
{
    public const float Frame = 1f / 30f;

    /// <summary>Record numbers in hand-over order.</summary>
    public const int SceneObjectRecord = 1, VectorRecord = 2, AvatarRecord = 4, ComponentRecord = 5, IntActionRecord = 7,
        TypeRecord = 21, PresetRecord = 23, RoomRecord = 25, RootRecord = 26, CaptureRecord = 27;

    /// <summary>
    /// A fresh world with the boot scene, stepped one frame so the bridge is up. A template
    /// "RoomManager" may be given; otherwise the built-in one is used. The stand-in's log is
    /// cleared before the boot.
    /// </summary>
    public static OrvyAvatarEngineRoot Boot(SceneObject? roomManagerTemplate = null)
    {
        World.Reset();
        OrvyAvatarEngineRoot.ResetProcessState();
        EngineMainThread.Bind();
        Resources.Reset();
        if (roomManagerTemplate is not null)
        {
            Resources.RegisterBuiltin(new Template(roomManagerTemplate));
        }

        StandIn.Clear();
        var root = OrvyAvatarBootScene.Build();
        World.Step(Frame);
        return root;
    }

    /// <summary>A "RoomManager" template whose manager makes <see cref="RecordingRoom"/>s.</summary>
    public static SceneObject RecordingRoomManagerTemplate()
    {
        var template = SceneObject.CreateDetached("RoomManager");
        template.AddComponent<RecordingRoomManager>();
        return template;
    }

    /// <summary>The root's handle as the host obtains it.</summary>
    public static int RootHandle() => (int)StandIn.Call(RootRecord, 0, "i()").I;

    /// <summary>A scene object's handle as the host obtains it.</summary>
    public static int Find(string name) => (int)StandIn.Call(SceneObjectRecord, 0, "i(s)", name).I;

    /// <summary>The texts of the lines that reached <paramref name="sink"/>, headers checked and cut, with their tags.</summary>
    public static List<(string Tag, string Text)> Lines(string sink) =>
        StandIn.Events(sink).Select(e =>
        {
            var match = LineFormat().Match((string)e.Args[0]!);
            Assert.True(match.Success, "malformed line: " + e.Args[0]);
            return (match.Groups["tag"].Value, match.Groups["text"].Value);
        }).ToList();

    /// <summary>The texts of the error lines.</summary>
    public static List<string> Errors() => Lines("engineLogError").Select(l => l.Text).ToList();

    [GeneratedRegex(@"^\[Engine:2\.0\.0\.0, \d{2}:\d{2}:\d{2}(\.\d{7})? \[(?<tag>[^\]]*)\]\] (?<text>.*)$", RegexOptions.Singleline)]
    private static partial Regex LineFormat();
}
