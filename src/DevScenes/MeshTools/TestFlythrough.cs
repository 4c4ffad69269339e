/*
 * Polls two keys each frame: one loads a camera path from JSON into the flythrough manager, the
 * other shifts that manager and its points. Build parses the file before it touches the manager,
 * copies the motion settings, creates one child object per point entry, registers it with the
 * manager and starts playback last. The small readers at the end turn absent or wrongly typed
 * values into false, zero or a zero vector, so a sparse file still loads.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Flythrough;
using Engine.Input;

namespace DevScenes;

/// <summary>
/// S builds a flythrough from the test file "FlythroughTest/Flythrough002.json" of the developer
/// data folder (the camera-motion keys) and starts it; W moves the manager by (20, 20, 20),
/// keeping its points where the old offset from the manager put them.
/// </summary>
public sealed class TestFlythrough : Behaviour
{
    public const string TestFile = "/FlythroughTest/Flythrough002.json";

    public FlythroughManager? _flythroughManager;
    public Transform? target;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S))
        {
            Build();
        }

        if (Input.GetKeyDown(KeyCode.W) && _flythroughManager.IsAlive())
        {
            var manager = _flythroughManager!.Transform;
            // Read before the move, because the loop below subtracts the manager's earlier
            // position.
            var old = manager.Position;
            manager.Position += new Vector3(20f);
            foreach (var poi in manager.SceneObject.GetComponentsInChildren<FlythroughPoi>(includeInactive: true))
            {
                poi.Transform.Position += new Vector3(20f) - old;
            }
        }
    }

    /// <summary>Reads the test file and starts the flythrough; a read or parse error is written to the console and raised again.</summary>
    public void Build()
    {
        if (!_flythroughManager.IsAlive())
        {
            return;
        }

        string path = DevScenesSettings.Current.DataFolder.TrimEnd('/') + TestFile;
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            // The document is disposed when the try block ends; the clone stays readable after
            // that.
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineConsole.LogError("TestFlythrough cannot read " + path + ": " + e.Message);
            throw;
        }

        var manager = _flythroughManager!;
        // The settings may sit in a "motion" object or directly at the root.
        var motion = root.TryGetProperty("motion", out var m) && m.ValueKind == JsonValueKind.Object ? m : root;
        manager.PlayMode = Bool(motion, "loop") ? FlythroughPlayMode.Loop : FlythroughPlayMode.SingleShot;
        // The cast drops the fraction, so 29.97 becomes 29, and a missing key gives 0.
        manager.ChangeFrameRate((int)Number(motion, "framerate"));
        manager.RotationDamping = Number(motion, "rotation_damping");
        manager.PositionDamping = Number(motion, "position_damping");
        manager.MaxAutoRollSpeed = Number(motion, "max_roll_speed");
        manager.MaxAutoRollAngle = Number(motion, "max_roll_angle");
        manager.HeightCheck = FlythroughHeightCheck.AboveGround;
        manager.Target = target;
        // Points are looked up beside the settings first, then at the root. If neither holds an
        // array, the default element has kind Undefined, the loop is skipped and playback still
        // starts.
        var points = motion.TryGetProperty("poi", out var p) && p.ValueKind == JsonValueKind.Array ? p
            : root.TryGetProperty("poi", out p) && p.ValueKind == JsonValueKind.Array ? p : default;
        if (points.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in points.EnumerateArray())
            {
                var node = new SceneObject(entry.TryGetProperty("id_name", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "poi");
                // Parented before the local values are set, so the file's position and rotation
                // are relative to the manager.
                node.Transform.SetParent(manager.Transform, keepWorld: false);
                node.Transform.LocalPosition = Vector(entry, "position");
                node.Transform.LocalEulerAngles = Vector(entry, "rotation");
                var poi = node.AddComponent<FlythroughPoi>();
                poi.Kind = FlythroughPoiKind.Manual;
                poi.AutoRoll = Bool(entry, "auto_roll");
                poi.IsFirst = Bool(entry, "first");
                poi.LookType = (FlythroughLookType)(int)Number(entry, "look_type");
                poi.CustomStartSpeed = Number(entry, "speed");
                // The look position is stored as an offset from the manager: with the manager at
                // (10, 0, 0), an entry of (1, 2, 3) gives (11, 2, 3). The manager's rotation is
                // not applied to it.
                poi.LookAtLocation = Vector(entry, "look_position") + manager.Transform.Position;
                poi.HeightCheck = FlythroughHeightCheck.AboveGround;
                manager.AddPoint(poi);
            }
        }

        manager.StartFromBeginning();
    }

    /// <summary>
    /// Accepts JSON true or a non-zero number; a string such as "true" counts as false.
    /// </summary>
    private static bool Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0));

    private static float Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    /// <summary>
    /// Components are read one by one, so an object with only x = 1 and z = 2 gives (1, 0, 2).
    /// </summary>
    private static Vector3 Vector(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Object ? new Vector3(Number(v, "x"), Number(v, "y"), Number(v, "z")) : Vector3.Zero;
}
