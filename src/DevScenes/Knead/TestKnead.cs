using System.Text.Json;
using Engine;
using Engine.UI;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

/// <summary>
/// The knead test panel: one slider row per shaping part of the role's configuration, each change
/// sent to the role as a shaping value, and keys bound to dressing, undressing, camera set-ups,
/// animations and pending packages (<c>TestKnead.Keys.cs</c>). A host emulation hands it a room and
/// a role through <see cref="Init"/>; everything goes through the entry points a host uses. The
/// package root and the test files' folder come from <see cref="DevScenesSettings"/>.
/// </summary>
public sealed partial class TestKnead : Behaviour, IKneadPanel
{
    public const string TAG = "TestKnead";

    /// <summary>The row template's child holding the part's name label.</summary>
    public const string NameChild = "name";

    /// <summary>The row template's child holding the slider.</summary>
    public const string SliderChild = "Slider";

    /// <summary>The test files, in the order the start step reads them; the first fifteen are package lists.</summary>
    public static readonly string[] TestFiles =
    [
        "/MakeupTest/Hair_Test.json", "/MakeupTest/Cap_Test.json", "/MakeupTest/Earrings_Test.json", "/MakeupTest/Pants_Test.json",
        "/MakeupTest/Skirt_Test.json", "/MakeupTest/Coat_Test.json", "/MakeupTest/Suit_Test.json", "/MakeupTest/Shoes_Test.json",
        "/MakeupTest/Headset_Test.json", "/MakeupTest/Headwear_Test.json", "/MakeupTest/Back_Test.json", "/MakeupTest/Prop_Test.json",
        "/MakeupTest/FaceShape_Test.json", "/MakeupTest/Animation_Test.json", "/MakeupTest/EyelashShape_Test.json",
        "/CameraTest/CameraTest001.json", "/CameraTest/CameraTest002.json",
    ];

    /// <summary>A shaping-values text in the form the role takes; kept for trying by hand.</summary>
    public const string SampleKneadValues = "{\"bodyshape_leg_Ysize\":0.5,\"bodyshape_head_size\":-0.3}";

    /// <summary>An outfit-configuration text; kept for trying by hand.</summary>
    public const string SampleMakeupConfig = "{\"package\":[],\"property\":[]}";

    /// <summary>A camera-motion text; kept for trying by hand.</summary>
    public const string SampleCameraMotion = "{\"motion\":{\"loop\":0,\"framerate\":30},\"poi\":[]}";

    public Transform? Content;
    public Template? ItemTemplate;

    public PvAvatarComponent? AvatarKnead;
    public OrvyAvatarRoom? AvatarRoom;
    public readonly Dictionary<string, KneadTestItem> TestItems = new(StringComparer.Ordinal);
    public Transform? m_rootBone;
    public readonly Dictionary<string, Transform> m_allBones = new(StringComparer.Ordinal);

    public readonly List<string> testHairs = [];
    public readonly List<string> testCaps = [];
    public readonly List<string> testEarrings = [];
    public readonly List<string> testPants = [];
    public readonly List<string> testSkirts = [];
    public readonly List<string> testHeadset = [];
    public readonly List<string> testHeadWear = [];
    public readonly List<string> testCoat = [];
    public readonly List<string> testSuit = [];
    public readonly List<string> testShoes = [];
    public readonly List<string> testBack = [];
    public readonly List<string> testProp = [];
    public readonly List<string> testFaceShape = [];
    public readonly List<string> testAnimation = [];
    public readonly List<string> testEyelash = [];

    public int hairIndex;
    public int capIndex;
    public int earringsIndex;
    public int pantsIndex;
    public int skirtIndex;
    public int coatIndex;
    public int shoesIndex;
    public int headsetIndex;
    public int headwearIndex;
    public int backIndex;
    public int propIndex;
    public int faceShapeIndex;
    public int eyelashShapeIndex;

    public string? cameraConfig001;
    public string? cameraConfig002;
    public int testCount;

    private readonly List<SceneObject> _rows = [];
    private PvIntAction? _printResult;
    private PvIntAction? _printResult2;
    private PvStringStringAction? _makeupListener;
    private bool _orbitHeld;

    /// <summary>The package root: a package path is this plus a folder name.</summary>
    public static string PackageRoot => DevScenesSettings.Current.PanelPackages;

    /// <summary>The rows made, in order (one per configured part, first of a key kept in <see cref="TestItems"/>).</summary>
    public IReadOnlyList<SceneObject> Rows => _rows;

    protected override void Start()
    {
        AvatarKnead ??= GetComponent<PvAvatarComponent>();
        _printResult = PvIntAction.Create(code => EngineConsole.Log(code.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _printResult2 = PvIntAction.Create(code => EngineConsole.Log(code.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        ReadTestFiles(DevScenesSettings.Current.DataFolder);
    }

    /// <summary>
    /// Reads the test files below <paramref name="dataFolder"/> in table order; the first file that
    /// is missing or unreadable writes its error to the engine console and ends the reading, so the
    /// lists after it stay empty.
    /// </summary>
    public void ReadTestFiles(string dataFolder)
    {
        List<string>[] lists =
        [
            testHairs, testCaps, testEarrings, testPants, testSkirts, testCoat, testSuit, testShoes,
            testHeadset, testHeadWear, testBack, testProp, testFaceShape, testAnimation, testEyelash,
        ];
        for (int i = 0; i < TestFiles.Length; i++)
        {
            string path = dataFolder.TrimEnd('/') + TestFiles[i];
            try
            {
                string text = File.ReadAllText(path);
                if (i < lists.Length)
                {
                    lists[i].AddRange(PackageList(text));
                }
                else if (i == lists.Length)
                {
                    cameraConfig001 = text;
                }
                else
                {
                    cameraConfig002 = text;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                EngineConsole.LogError(TAG + " cannot read " + path + ": " + e.Message);
                return;
            }
        }
    }

    /// <summary>
    /// Binds the panel to a role of a room: frame-rate overlay on, camera without smoothing and
    /// dragged by orbit, one row per part of the parsed configuration (rows of an earlier binding
    /// are removed first), the role's bones, and the outfit-change listener.
    /// </summary>
    public void Init(OrvyAvatarRoom? avatarRoom, OrvyAvatarComponent? avatarKnead, int mode)
    {
        AvatarRoom = avatarRoom;
        if (avatarRoom.IsAlive())
        {
            avatarRoom!.EnableShowFPS(true);
        }

        if (AvatarKnead.IsAlive() && _makeupListener is not null)
        {
            AvatarKnead!.UnRegisterAvatarMakeupUpdateEvent(_makeupListener);
        }

        AvatarKnead = avatarKnead.IsAlive() ? avatarKnead!.SceneObject.GetComponent<PvAvatarComponent>() : null;
        if (avatarRoom.IsAlive())
        {
            avatarRoom!.SetCameraSmooth(0f);
            avatarRoom.SetCameraRotateMode(1);
        }

        MakeRows();
        m_rootBone = null;
        m_allBones.Clear();
        if (avatarKnead.IsAlive())
        {
            foreach (var t in avatarKnead!.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (t.SceneObject.Name == "Hips" && m_rootBone is null)
                {
                    m_rootBone = t;
                }

                m_allBones.TryAdd(t.SceneObject.Name, t);
            }
        }

        if (AvatarKnead.IsAlive())
        {
            _makeupListener = PvStringStringAction.Create(MakeupUpdate);
            AvatarKnead!.RegisterAvatarMakeupUpdateEvent(_makeupListener);
        }
    }

    /// <summary>Sends a row's change to the role, when a row with that key exists.</summary>
    public void OnValueChange(float value, string key)
    {
        if (TestItems.TryGetValue(key, out var item) && AvatarKnead.IsAlive())
        {
            AvatarKnead!.SetDeformation(item.key, value);
        }
    }

    /// <summary>The outfit-change listener: one console line per change.</summary>
    public void MakeupUpdate(string? type, string? packageName) =>
        EngineConsole.Log(" MakeupUpdate -- type:" + type + " packageName:" + packageName);

    /// <summary>Plays the run once; every completion plays it again.</summary>
    public void CustomRun()
    {
        AvatarKnead?.PlayAnimation(PackageRoot + RunPackage, false, 1f, true, PvIntAction.Create(code =>
        {
            EngineConsole.Log(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            CustomRun();
        }));
    }

    /// <summary>Plays a multi-role animation, and again after each completion until it has played <paramref name="count"/> times.</summary>
    public void PlayMultiAnimationsByCount(string json, int count)
    {
        testCount++;
        if (!AvatarRoom.IsAlive())
        {
            return;
        }

        AvatarRoom!.PlayMultiAvatarAnimation(json, false, 1f, false, PvIntAction.Create(code =>
        {
            EngineConsole.Log("AACount:" + testCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "error:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (testCount < count)
            {
                PlayMultiAnimationsByCount(json, count);
            }
        }));
    }

    public void TestAnimation()
    {
    }

    protected override void OnDestroy()
    {
        if (AvatarKnead.IsAlive() && _makeupListener is not null)
        {
            AvatarKnead!.UnRegisterAvatarMakeupUpdateEvent(_makeupListener);
        }
    }

    private static IEnumerable<string> PackageList(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("package", out var list)
            || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("no \"package\" list");
        }

        return list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList();
    }
}
