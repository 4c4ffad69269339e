/*
 * Tests the `TestKnead` panel: the rows built from the body configuration, the sliders on them,
 * and the keys that send packages and animations. The constructor sets up the world, screen,
 * input, data files, settings and configuration, all of which must be ready before `Start` builds
 * the panel and binds it to a `RecordingAvatar`. Tests then move sliders or press keys, step the
 * world, and read the avatar's `Calls`, a list of text lines. Much of this setup is static, so
 * `Dispose` puts it back for the next test.
 */
using System.Numerics;
using DevScenes;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using OpvAvatar;
using OrvyAvatar;

namespace Avatar.Tests.DevScenes;

public sealed class KneadPanelTests : IDisposable
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Four parts but three distinct keys: the nose key stands in both areas, so the handling of a
    /// duplicate is tested as well.
    /// </summary>
    private const string Config = """
    {"ProfileData":[
      {"area":"face","part_data":[
        {"part_name":"Eye size","part_key":"faceshape_eye_size"},
        {"part_name":"Nose size","part_key":"faceshape_nose_size"}]},
      {"area":"body","part_data":[
        {"part_name":"Leg length","part_key":"bodyshape_leg_Ysize"},
        {"part_name":"Nose again","part_key":"faceshape_nose_size"}]}
    ]}
    """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "knead-panel-" + Guid.NewGuid().ToString("N"));
    private readonly IGraphicsDevice _previousDevice = GraphicsDevice.Current;
    private readonly ScriptedInputSource _input = new();
    private readonly List<string> _console = [];
    /// <summary>
    /// Kept in a field because `-=` removes only an equal delegate; writing the lambda again in
    /// `Dispose` would leave this one subscribed.
    /// </summary>
    private readonly LogMessageHandler _listen;
    /// <summary>
    /// Null until `Start` runs, as is the panel. That leaves a test free to change the data files
    /// first.
    /// </summary>
    private RecordingAvatar _avatar = null!;
    private TestKnead _panel = null!;

    public KneadPanelTests()
    {
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice(1280, 720);
        // Attached to the current world, so it has to come after the reset above.
        InputSystem.For(World.Current).Source = _input;
        _listen = (text, _, _) => _console.Add(text);
        EngineConsole.MessageReceived += _listen;
        Directory.CreateDirectory(Path.Combine(_folder, "data", "MakeupTest"));
        Directory.CreateDirectory(Path.Combine(_folder, "data", "CameraTest"));
        File.WriteAllText(Path.Combine(_folder, DevScenesSettings.FileName), "{\"dataFolder\":\"data\",\"panelPackages\":\"pkgs\"}");
        // Every file the panel reads gets valid content, with empty lists at first; the three
        // writes after the loop then fill hair, back and prop.
        foreach (string file in TestKnead.TestFiles)
        {
            Write(file, file.StartsWith("/CameraTest", StringComparison.Ordinal) ? "{\"camera\":\"" + file + "\"}" : "{\"package\":[]}");
        }

        Write("/MakeupTest/Hair_Test.json", "{\"package\":[\"HairA\",\"HairB\"]}");
        Write("/MakeupTest/Back_Test.json", "{\"package\":[\"BackA\",\"BackB\"]}");
        Write("/MakeupTest/Prop_Test.json", "{\"package\":[\"PropA\"]}");
        // Follows the writing of the settings file, since `Load` reads it from this folder.
        DevScenesSettings.Current = DevScenesSettings.Load(_folder, null);
        BodyKneadConfig.InitAvatarKneadConfig(Config);
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= _listen;
        BodyKneadConfig.InitAvatarKneadConfig(null);
        DevScenesSettings.Current = DevScenesSettings.Load(null, null);
        GraphicsDevice.Current = _previousDevice;
        World.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The expected calls append package names straight on to this, with no separator of their own.
    /// </summary>
    private string Root => DevScenesSettings.Current.PanelPackages;

    [Fact]
    public void Every_configured_part_gets_a_labelled_row_and_a_slider_change_sends_its_value_once()
    {
        Start();

        var labels = _panel.Rows.Select(r => r.Transform.Find(TestKnead.NameChild)!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(["Eye size", "Nose size", "Leg length", "Nose again"], labels);
        // Four rows but three items: the first row with a key keeps it, so the nose item is still
        // called "Nose size" and not "Nose again".
        Assert.Equal(["faceshape_eye_size", "faceshape_nose_size", "bodyshape_leg_Ysize"], _panel.TestItems.Keys);
        Assert.Equal("Nose size", _panel.TestItems["faceshape_nose_size"].name);
        // The leg is third among the rows and first in its area, so 1 is neither of those
        // positions; it matches the place of "body" among the areas, counted from 0.
        Assert.Equal(1, _panel.TestItems["bodyshape_leg_Ysize"].index);

        var leg = _panel.TestItems["bodyshape_leg_Ysize"].slider!;
        Assert.Equal((-1f, 1f, 0f), (leg.MinValue, leg.MaxValue, leg.Value));
        leg.Value = 0.3f;
        // Setting the same value again is no change, and the silent setter below sends nothing, so
        // just one call is expected.
        leg.Value = 0.3f;
        leg.SetValueWithoutNotify(-0.5f);
        Assert.Equal(["SetDeformation bodyshape_leg_Ysize 0.3"], Deformations());

        // Rows sit in the window, none on top of another.
        var rects = _panel.Rows.Select(r => RectTransform.Of(r).CanvasRect).ToList();
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1280 && r.Y + r.Height <= 720, r.ToString()));
        // Compares top-left corners; two rows that shared one would reduce the distinct count.
        Assert.Equal(rects.Count, rects.Select(r => (r.X, r.Y)).Distinct().Count());
    }

    [Fact]
    public void Dragging_a_row_past_its_end_sends_values_within_minus_1_and_1()
    {
        Start();
        var track = RectTransform.Of(_panel.TestItems["bodyshape_leg_Ysize"].slider!.SceneObject).CanvasRect;
        // The track spans −1 to 1, so a quarter of the way along is −1 + 0.25 × 2 = −0.5. Half a
        // width further is 0.5, and three widths further would be 5.5, which has to be held at 1.
        var quarter = new Vector2(track.X + track.Width * 0.25f, track.Y + track.Height * 0.5f);

        _input.MoveMouse(quarter);
        _input.PressButton(0);
        World.Step(Frame);
        _input.MoveMouse(quarter + new Vector2(track.Width * 0.5f, 0f));
        World.Step(Frame);
        _input.MoveMouse(quarter + new Vector2(track.Width * 3f, 0f));
        World.Step(Frame);
        _input.ReleaseButton(0);
        World.Step(Frame);

        // A call reads "SetDeformation key value", so the number is the third word; the invariant
        // culture keeps the decimal point readable on any system.
        var values = Deformations().Select(c => float.Parse(c.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(-0.5f, values[0], 3);
        Assert.Equal(0.5f, values[1], 3);
        Assert.Equal(1f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Cycling_keys_wrap_round_the_list_fixed_keys_take_the_first_entry_and_empty_lists_do_nothing()
    {
        Start();
        // Three taps over two hairs give A, B, A. C sends its first entry both times, and F adds
        // nothing to the expected list because its list is empty.
        Tap(KeyCode.D, 3);
        Tap(KeyCode.C, 2);
        Tap(KeyCode.V, 1);
        Tap(KeyCode.F, 2);

        Assert.Equal(
        [
            $"SetPackage {Root}HairA False null", $"SetPackage {Root}HairB False null", $"SetPackage {Root}HairA False null",
            $"SetPackage {Root}BackA True cb", $"SetPackage {Root}BackA True cb", $"SetPackage {Root}PropA True cb",
        ], _avatar.Calls.Where(c => c.StartsWith("SetPackage", StringComparison.Ordinal)));
    }

    [Fact]
    public void Holding_N_sends_one_run_request_per_frame()
    {
        Start();
        _input.PressKey(KeyCode.N);
        World.Step(Frame, 10);
        _input.ReleaseKey(KeyCode.N);
        // Three frames after the release show that the requests stop with the key: ten held
        // frames, ten calls.
        World.Step(Frame, 3);

        Assert.Equal(10, _avatar.Calls.Count(c => c == $"PlayAnimation {Root}{TestKnead.RunPackage} False 1 True cb"));
    }

    [Fact]
    public void A_missing_test_file_is_reported_and_leaves_the_lists_after_it_empty()
    {
        // Files are read in a fixed order and a missing one ends the reading. Hair and coat come
        // before the suit file and are kept; the back list comes after it and stays empty although
        // its file has entries, so C has nothing to send.
        File.Delete(Path.Combine(_folder, "data", "MakeupTest", "Suit_Test.json"));
        Write("/MakeupTest/Coat_Test.json", "{\"package\":[\"CoatA\"]}");

        Start();
        Tap(KeyCode.C, 1);

        Assert.Equal(["HairA", "HairB"], _panel.testHairs);
        Assert.Equal(["CoatA"], _panel.testCoat);
        Assert.Empty(_panel.testBack);
        Assert.Null(_panel.cameraConfig002);
        Assert.Contains(_console, line => line.Contains("Suit_Test.json", StringComparison.Ordinal));
        Assert.DoesNotContain(_avatar.Calls, c => c.StartsWith("SetPackage", StringComparison.Ordinal));
    }

    [Fact]
    public void Binding_again_replaces_the_rows_and_outfit_changes_are_logged()
    {
        Start();
        _panel.Init(null, _avatar, 0);
        World.Step(Frame);

        // Four and not eight; the children are counted as well as the list, so the old row objects
        // must be gone too.
        Assert.Equal(4, _panel.Rows.Count);
        Assert.Equal(4, _panel.Content!.ChildCount);
        // The last listener is the one from the second binding. If it had no action, nothing would
        // be logged and the next check would fail.
        _avatar.Listeners[^1]!.mAction?.Invoke("Coat", "ORVYQ_Share_Coat_0001_0001");
        Assert.Contains(" MakeupUpdate -- type:Coat packageName:ORVYQ_Share_Coat_0001_0001", _console);
    }

    /// <summary>
    /// Call this after any change to the data files. A frame runs between creating the panel and
    /// `Init`, and another after it, so tests begin with a panel that has been through both.
    /// </summary>
    private void Start()
    {
        var role = new SceneObject("role");
        _avatar = role.AddComponent<RecordingAvatar>();
        role.AddComponent<PvAvatarComponent>();
        var row = KneadPanelObjects.BuildRowTemplate();
        _panel = KneadPanelObjects.BuildPanelTemplate(row).Instantiate().GetComponent<TestKnead>()!;
        World.Step(Frame);
        _panel.Init(null, _avatar, 0);
        World.Step(Frame);
    }

    /// <summary>
    /// Each tap takes two frames, one down and one up; without the release, repeats would be one
    /// long press and not separate ones.
    /// </summary>
    private void Tap(KeyCode key, int times)
    {
        for (int i = 0; i < times; i++)
        {
            _input.PressKey(key);
            World.Step(Frame);
            _input.ReleaseKey(key);
            World.Step(Frame);
        }
    }

    private List<string> Deformations() => _avatar.Calls.Where(c => c.StartsWith("SetDeformation", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Names start with a slash, so they are joined as text: `Path.Combine` would treat them as
    /// rooted and drop the folder.
    /// </summary>
    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_folder, "data") + file, text);
}
