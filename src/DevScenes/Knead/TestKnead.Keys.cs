using System.Text.Json;
using Engine;
using Engine.Input;
using OpvCore;
using OrvyPackage;
using OrvyAvatar;

namespace DevScenes;

public sealed partial class TestKnead
{
    /// <summary>The coat J always puts on.</summary>
    public const string JCoatPackage = "ORVYQ_Share_Coat_0008_0002";

    /// <summary>The package K always puts on.</summary>
    public const string KShoesPackage = "ORVYQ_Share_Coat_0007_0002";

    /// <summary>The animation M plays once.</summary>
    public const string LeisurePackage = "ORVYQ_Girl_Action_Leisure_0001";

    /// <summary>The run N plays every frame it is held (and <see cref="CustomRun"/> repeats).</summary>
    public const string RunPackage = "ORVYQ_Girl_Action_Run_0001";

    /// <summary>The dance pair Y plays on roles 0 and 1.</summary>
    public const string DanceA = "ORVYQ_Action_Both_Dance_for_two_A_0005";
    public const string DanceB = "ORVYQ_Action_Both_Dance_for_two_B_0005";

    /// <summary>The role Space dresses through the pending-settings helper.</summary>
    public const long PresetRoleID = 2;

    /// <summary>What Space puts on role 2, in order.</summary>
    public static readonly string[] PresetPackages =
    [
        "ORVYQ_Girl_Suit_0001_0001", "ORVYQ_Man_Eyelash_0001_0002_BaseColor", "ORVYQ_Browshape_01_Girl",
        "ORVYQ_Share_Shoes_0002_0001", "ORVYQ_Share_Cap_0004_0001", "ORVYQ_Share_Eye_0005_Basecolor",
    ];

    /// <summary>Every package a key names outright, for a developer tree to carry.</summary>
    public static IEnumerable<string> KeyPackages =>
        [JCoatPackage, KShoesPackage, LeisurePackage, RunPackage, DanceA, DanceB, .. PresetPackages];

    protected override void Update()
    {
        HoldRoomOrbit();
        string root = PackageRoot;
        Cycle(KeyCode.D, testHairs, ref hairIndex, name => AvatarKnead?.SetPackage(root + name, false, null));
        Cycle(KeyCode.F, testCaps, ref capIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.A, testEarrings, ref earringsIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.S, testPants, ref pantsIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.G, testSkirts, ref skirtIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.H, testCoat, ref coatIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.Z, testHeadset, ref headsetIndex, name => AvatarKnead?.SetPackage(root + name, null));
        Cycle(KeyCode.X, testHeadWear, ref headwearIndex, name => AvatarKnead?.SetPackage(root + name, null));

        // J and K walk the suit and shoe lists only for their length; the package is always the same.
        Cycle(KeyCode.J, testSuit, ref coatIndex, _ => AvatarKnead?.SetPackage(root + JCoatPackage, null));
        Cycle(KeyCode.K, testShoes, ref shoesIndex, _ => AvatarKnead?.SetPackage(root + KShoesPackage, null));

        // C and V always put on the first entry.
        int first = 0;
        Cycle(KeyCode.C, testBack, ref first, name => AvatarKnead?.SetPackage(root + name, Print()));
        first = 0;
        Cycle(KeyCode.V, testProp, ref first, name => AvatarKnead?.SetPackage(root + name, Print()));

        Cycle(KeyCode.F3, testFaceShape, ref faceShapeIndex, name =>
        {
            AvatarKnead?.SetPackage(root + name, PvIntAction.Create(code => EngineConsole.Log("TestFaceShape" + Code(code))));
            _ = AvatarKnead?.GetMakeupConfig();
        });
        Cycle(KeyCode.F4, testEyelash, ref eyelashShapeIndex, name => AvatarKnead?.SetPackage(root + name, Print()));

        OtherKeys(root);
    }

    private void OtherKeys(string root)
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            AvatarKnead?.RemovePackage(nameof(MakeupAssetType.Coat));
        }

        if (Input.GetKeyDown(KeyCode.F2))
        {
            AvatarKnead?.RemovePackage(nameof(MakeupAssetType.Hair));
        }

        if (Input.GetKeyDown(KeyCode.Space))
        {
            foreach (string name in PresetPackages)
            {
                OrvyAvatarPresetHelper.SetPackage(PresetRoleID, root + name, null);
            }
        }

        if (Input.GetKeyDown(KeyCode.Y) && AvatarRoom.IsAlive())
        {
            string json = JsonSerializer.Serialize(new Dictionary<string, string> { ["0"] = root + DanceA, ["1"] = root + DanceB });
            var room = AvatarRoom!;
            room.PlayMultiAvatarAnimation(json, false, 1f, false, PvIntAction.Create(code =>
            {
                EngineConsole.Log(Code(code));
                if (room.IsAlive())
                {
                    room.PlayMultiAvatarAnimation(json, true, 1f, false, null);
                }
            }));
        }

        Camera(KeyCode.Q, nameof(ViewState.Half).ToLowerInvariant());
        Camera(KeyCode.W, "head_global");
        if (Input.GetKeyDown(KeyCode.E) && AvatarRoom.IsAlive())
        {
            AvatarRoom!.SetCameraByConfig(cameraConfig002);
        }

        Camera(KeyCode.R, "whole2");
        Camera(KeyCode.T, nameof(ViewState.Whole).ToLowerInvariant());
        if (Input.GetKeyDown(KeyCode.M))
        {
            AvatarKnead?.PlayAnimation(root + LeisurePackage, false, 1f, true, Print());
        }

        if (Input.GetKey(KeyCode.N))
        {
            AvatarKnead?.PlayAnimation(root + RunPackage, false, 1f, true, Print());
        }
    }

    /// <summary>
    /// The room camera orbits on any left drag of the screen; a press that begins on the panel's
    /// rows drags a slider, so the orbit is held off until that button comes up.
    /// </summary>
    private void HoldRoomOrbit()
    {
        if (Input.GetMouseButtonDown(0) && !_orbitHeld && AvatarRoom.IsAlive() && IsOverContent(Input.MousePosition))
        {
            _orbitHeld = true;
            AvatarRoom!.EnableCameraRotate(false);
        }
        else if (_orbitHeld && !Input.GetMouseButton(0))
        {
            _orbitHeld = false;
            if (AvatarRoom.IsAlive())
            {
                AvatarRoom!.EnableCameraRotate(true);
            }
        }
    }

    private bool IsOverContent(System.Numerics.Vector3 screen)
    {
        if (!Content.IsAlive() || Content!.SceneObject.GetComponent<Engine.UI.RectTransform>() is not { Canvas: { } canvas } area)
        {
            return false;
        }

        var p = canvas.ScreenToCanvas(new System.Numerics.Vector2(screen.X, screen.Y));
        var r = area.CanvasRect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    /// <summary>On the key's down frame, the list's next entry (from 0 again past the end); an empty list does nothing.</summary>
    private static void Cycle(KeyCode key, List<string> list, ref int index, Action<string> request)
    {
        if (!Input.GetKeyDown(key) || list.Count == 0)
        {
            return;
        }

        if (index >= list.Count || index < 0)
        {
            index = 0;
        }

        request(list[index]);
        index++;
    }

    private void Camera(KeyCode key, string setup)
    {
        if (Input.GetKeyDown(key) && AvatarRoom.IsAlive())
        {
            AvatarRoom!.SetCamera(setup);
        }
    }

    private static PvIntAction Print() => PvIntAction.Create(code => EngineConsole.Log(Code(code)));

    private static string Code(int code) => code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
