/*
 * Polls the keyboard once per frame and turns keys into calls on the avatar, the room and the
 * package tests. Update first makes the frame's random draws, then handles the fixed keys in
 * order, and near its end lets the selected makeup category read the digit keys. That category is
 * held in makeupAssetType, which A and S step through and SetCategoryPackages switches on. The
 * TestSetPackage methods build package names by position and hand them with their keys to
 * SetPackageByKeyDown, mostly through Digits.
 */
using System.Globalization;
using Engine;
using Engine.Input;
using OpvCore;
using OrvyPackage;

namespace DevScenes;

public sealed partial class DressAndRecordMock
{
    /// <summary>
    /// Ordered as on the keyboard, so item i of a category sits at index i - 1 and the 0 key stands
    /// for item 10.
    /// </summary>
    private static readonly KeyCode[] DigitKeys =
        [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0];

    /// <summary>
    /// These serve the second half of the eyelash names. F1, F2 and F4 to F6 also have actions in
    /// Update that do not check the category, so those actions run while Eyelash is selected too.
    /// </summary>
    private static readonly KeyCode[] FunctionKeys = [KeyCode.F1, KeyCode.F2, KeyCode.F3, KeyCode.F4, KeyCode.F5, KeyCode.F6];

    /// <summary>This frame's random draws, made every frame whether or not a key uses them.</summary>
    private readonly record struct Draws(bool FirstSample, int CapDigit, string SkinColor, int HairDigit, string HairStart, string HairEnd, int LipR, int LipG, int LipB);

    /// <summary>
    /// Keys read with GetKeyDown act once per press, while those read with GetKey repeat their
    /// action every frame they are held. The checks are independent, so several keys can act in one
    /// frame, in the order written here.
    /// </summary>
    protected override void Update()
    {
        // Drawn before the first key check, so an early return cannot change how many values Draw
        // takes per frame.
        var draws = Draw();
        if (Input.GetKeyDown(KeyCode.Space))
        {
            ReloadScene();
            // Nothing else is handled in the frame that reloads the scene.
            return;
        }

        if (Input.GetKeyDown(KeyCode.F5))
        {
            // F5 and F6 share the second sample and differ only in the first one; the draw picks
            // between the two with even odds.
            avatarComponent?.SetDeformation(draws.FirstSample ? MockNativeBridge.BodyShapeEntries : SecondBodyShapeSample);
        }

        if (Input.GetKeyDown(KeyCode.F6))
        {
            avatarComponent?.SetDeformation(draws.FirstSample ? MockNativeBridge.BodyShapeSample : SecondBodyShapeSample);
        }

        if (Input.GetKeyDown(KeyCode.F4))
        {
            // CapDigit runs from 1 to 4, so the three literal zeros complete a four-digit number:
            // 3 gives "0003".
            avatarComponent?.SetPackage(MAC_ADDRESS + "/Packages/ORVYQ_Share_Cap_0001_000" + draws.CapDigit.ToString(CultureInfo.InvariantCulture), null);
        }

        if (Input.GetKeyDown(KeyCode.A))
        {
            // Wraps from the last category to the first. The new category already applies to the
            // digit keys later in this frame.
            assetTypeIndex = (assetTypeIndex + 1) % assetTypes.Length;
            makeupAssetType = assetTypes[assetTypeIndex];
        }

        if (Input.GetKeyDown(KeyCode.S))
        {
            // Adding the length keeps the remainder from going negative: with 11 entries, index 0
            // steps back to 10, whereas -1 % 11 would be -1 and fail as an index.
            assetTypeIndex = (assetTypeIndex - 1 + assetTypes.Length) % assetTypes.Length;
            makeupAssetType = assetTypes[assetTypeIndex];
        }

        if (Input.GetKeyDown(KeyCode.C))
        {
            avatarRoom?.StartRecordEmoji();
        }

        if (Input.GetKeyDown(KeyCode.V))
        {
            // The callback is created on the first press that finds a room and is then reused. Its
            // field also keeps it referenced after this call returns.
            avatarRoom?.StopRecordEmoji(_stopCallback ??= OpvCore.PvIntStringAction.Create((code, path) =>
                EngineConsole.Log(Format("DressAndRecord KeyCode.V StopRecordGIF errorCode:{0}  path:{1}", code, path))));
        }

        // Kept in a variable because the same press is needed again further down, where it ends
        // the frame before D, F, the category keys and I, O and P.
        bool recordedThisFrame = Input.GetKeyDown(KeyCode.B);
        if (recordedThisFrame)
        {
            avatarRoom?.StartRecordEmojiAutoStop(5000, _autoStopCallback ??= OpvCore.PvIntStringAction.Create((code, path) =>
                EngineConsole.Log(Format("DressAndRecord KeyCode.B RecordAutoStopGIF errorCode:{0}  path:{1}", code, path))));
        }

        if (Input.GetKeyDown(KeyCode.W))
        {
            avatarRoom?.RecordAnimationsEmoji(RecordConfig(allManAnimations.Select(a => MAC_ADDRESS + "/Packages/" + a)),
                _manFileCallback ??= PvIntStringStringAction.Create((code, id, path) =>
                    EngineConsole.Log(Format("DressAndRecord KeyCode.W RecordAnimationsGIF errorCode:{0}  animationId:{1}  path:{2}", code, id, path))),
                _manFinishCallback ??= PvIntAction.Create(code =>
                    EngineConsole.Log(Format("DressAndRecord KeyCode.W RecordAnimationsGIF All Finish errorCode:{0}", code))));
        }

        if (Input.GetKeyDown(KeyCode.Q))
        {
            // Five extra entries go before and after the girl animations, so three animations make
            // a list of 13 with the first of them at index 5. The W recording has no such padding.
            var animations = Enumerable.Repeat("", 5).Concat(allGirlAnimations.Select(a => MAC_ADDRESS + "/Packages/" + a)).Concat(Enumerable.Repeat("", 5));
            avatarRoom?.RecordAnimationsEmoji(RecordConfig(animations),
                _girlFileCallback ??= PvIntStringStringAction.Create((code, id, path) =>
                    EngineConsole.Log(Format("DressAndRecord KeyCode.Q RecordAnimationsGIF errorCode:{0}  animationId:{1}  path:{2}", code, id, path))),
                _girlFinishCallback ??= PvIntAction.Create(code =>
                    EngineConsole.Log(Format("DressAndRecord KeyCode.Q RecordAnimationsGIF All Finish errorCode:{0}", code))));
        }

        if (Input.GetKey(KeyCode.R))
        {
            // Index 1 is read directly, so at least two entries must exist whenever R is held.
            TestRandomPackage(avatarComponents[1], "Packages");
        }

        if (Input.GetKeyDown(KeyCode.E))
        {
            initMultiQHuman(1, boyPath);
        }

        if (Input.GetKeyDown(KeyCode.F1))
        {
            avatarComponent?.EnableAnimation(true);
        }

        if (Input.GetKeyDown(KeyCode.F2))
        {
            avatarComponent?.EnableAnimation(false);
        }

        if (Input.GetKey(KeyCode.G))
        {
            // While G is held the colour changes each frame. This passes eight hex digits, whereas
            // H passes four comma-separated decimals.
            avatarComponent?.SetSkinColor(draws.SkinColor);
        }

        if (Input.GetKey(KeyCode.H))
        {
            avatarComponent?.SetSkinColor("255,255,255,255");
        }

        if (Input.GetKeyDown(KeyCode.J))
        {
            // Without an avatar this stores null over an earlier saved configuration. J is handled
            // before K, so pressing both in one frame applies what was just read.
            makeupConfig = avatarComponent?.GetMakeupConfig();
        }

        if (Input.GetKeyDown(KeyCode.K))
        {
            avatarComponent?.SetMakeupConfig(makeupConfig);
        }

        if (Input.GetKey(KeyCode.Z))
        {
            TestAllPackage(true, "Packages");
        }

        if (Input.GetKey(KeyCode.X))
        {
            TestAllPackage(false, "Packages");
        }

        if (Input.GetKey(KeyCode.T))
        {
            // HairDigit runs from 1 to 9; 7 gives "ORVYQ_Girl_Hair_0007_0001".
            avatarComponent?.SetPackage(MAC_ADDRESS + "/Packages/ORVYQ_Girl_Hair_000" + draws.HairDigit.ToString(CultureInfo.InvariantCulture) + "_0001", null);
        }

        if (Input.GetKey(KeyCode.Y))
        {
            avatarComponent?.SetHairColor(draws.HairStart, draws.HairEnd);
        }

        // The recording that started this frame is all this frame does from here on.
        if (recordedThisFrame)
        {
            return;
        }

        if (Input.GetKey(KeyCode.D))
        {
            avatarComponent?.SetLipColor(Format("{0},{1},{2},255", draws.LipR, draws.LipG, draws.LipB));
        }

        if (Input.GetKey(KeyCode.F))
        {
            avatarComponent?.SetLipColor("");
        }

        // F has two effects: the lip colour call above repeats while it is held, but the eye shape
        // is set only in the frame of the press.
        if (Input.GetKeyDown(KeyCode.F))
        {
            avatarComponent?.SetPackage(MAC_ADDRESS + "/Packages/ORVYQ_EyeShape_XiaChui_Girl", null);
        }

        // Must come after A and S so that it sees the category they chose. It precedes the
        // removals, so a removal pressed in the same frame is called last.
        SetCategoryPackages();

        if (Input.GetKeyDown(KeyCode.I))
        {
            avatarComponent?.RemovePackage(MakeupAssetType.Beard);
        }

        if (Input.GetKeyDown(KeyCode.O))
        {
            avatarComponent?.RemovePackage(MakeupAssetType.FacePaint);
        }

        if (Input.GetKeyDown(KeyCode.P))
        {
            avatarComponent?.RemovePackage(MakeupAssetType.LipShape);
        }
    }

    /// <summary>
    /// Takes 15 values from the generator in a fixed order. Adding, dropping or reordering a draw
    /// changes what later draws yield for the same seed.
    /// </summary>
    private Draws Draw()
    {
        var r = Random;
        bool first = r.Next(2) == 0;
        int cap = r.Next(1, 5);
        string skin = Hex(r);
        int hair = r.Next(1, 10);
        string start = Hex(r), end = Hex(r);
        return new Draws(first, cap, skin, hair, start, end, r.Next(256), r.Next(256), r.Next(256));
    }

    /// <summary>
    /// Two hex digits per channel and a fixed FF at the end: draws of 255, 0 and 16 give
    /// "FF0010FF".
    /// </summary>
    private static string Hex(Random r) => string.Create(CultureInfo.InvariantCulture, $"{r.Next(256):X2}{r.Next(256):X2}{r.Next(256):X2}FF");

    private void SetCategoryPackages()
    {
        // A category without a case here leaves the digit keys without a package.
        switch (makeupAssetType)
        {
            case MakeupAssetType.Beard: TestSetPackageBeard(); break;
            case MakeupAssetType.LipShape: TestSetPackageLipShape(); break;
            case MakeupAssetType.FacePaint: TestSetPackageFacePaint(); break;
            case MakeupAssetType.Eyelash: TestSetPackageEyelash(); break;
            case MakeupAssetType.Back: TestSetPackageBack(); break;
            case MakeupAssetType.Earrings: TestSetPackageEarrings(); break;
            case MakeupAssetType.Glasses: TestSetPackageGlasses(); break;
            case MakeupAssetType.Headset: TestSetPackageHeadset(); break;
            case MakeupAssetType.HeadWear: TestSetPackageHeadWear(); break;
            case MakeupAssetType.Prop: TestSetPackageProp(); break;
            case MakeupAssetType.Cap: TestSetPackageCap(); break;
        }
    }

    /// <summary>
    /// Pads to four digits: 5 becomes "0005" and 10 becomes "0010".
    /// </summary>
    private static string N(int n) => n.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Offers items 1 to count on the digit keys. The count may not exceed the ten keys, and name
    /// runs for each item on every call, pressed or not, so it should stay cheap and free of side
    /// effects.
    /// </summary>
    private void Digits(int count, Func<int, string> name)
    {
        for (int i = 1; i <= count; i++)
        {
            SetPackageByKeyDown(DigitKeys[i - 1], name(i));
        }
    }

    /// <summary>
    /// CategoryPackages builds its names separately, so a change to a name or count in these
    /// methods has to be repeated there.
    /// </summary>
    public void TestSetPackageBeard() => Digits(5, i => "ORVYQ_Beard_" + N(i) + "_0001_BaseColor");

    public void TestSetPackageLipShape()
    {
        // Order decides the key: 3 gives "ORVYQ_LipShape_Smiling_Share". The array needs as many
        // entries as the count passed to Digits.
        string[] shapes = ["Rounded", "Sailboat", "Smiling", "Thick", "Thin"];
        Digits(5, i => "ORVYQ_LipShape_" + shapes[i - 1] + "_Share");
    }

    public void TestSetPackageFacePaint() => Digits(10, i => "ORVYQ_Share_W_Sticker_" + N(i) + "_0001_Basecolor");

    public void TestSetPackageEyelash()
    {
        // The first name ends in "BaseColor" and the other six in "Basecolor", hence the separate
        // case.
        Digits(7, i => i == 1 ? "ORVYQ_Girl_Eyelash_0001_0001_BaseColor" : "ORVYQ_Girl_Eyelash_0001_" + N(i) + "_Basecolor");
        for (int i = 1; i <= FunctionKeys.Length; i++)
        {
            SetPackageByKeyDown(FunctionKeys[i - 1], "ORVYQ_Man_Eyelash_0001_" + N(i) + "_BaseColor");
        }
    }

    public void TestSetPackageBack() => Digits(4, i => "ORVYQ_Share_Back_0001_" + N(i));

    public void TestSetPackageEarrings() => Digits(7, i => "ORVYQ_Share_Earrings_" + N(i));

    public void TestSetPackageGlasses() => Digits(5, i => "ORVYQ_Share_Glass_" + N(i));

    public void TestSetPackageHeadset() => Digits(5, i => "ORVYQ_Share_Headset_" + N(i));

    /// <summary>
    /// The two names differ in the Girl or Share part, not in their number, so they are written
    /// out.
    /// </summary>
    public void TestSetPackageHeadWear() => Digits(2, i => i == 1 ? "ORVYQ_Girl_Headwear_0001" : "ORVYQ_Share_Headwear_0001");

    /// <summary>
    /// As with Back, the item number is the last group and the group before it stays 0001.
    /// </summary>
    public void TestSetPackageProp() => Digits(5, i => "ORVYQ_Share_Prop_0001_" + N(i));

    /// <summary>
    /// Keys 5 and 6 both give "ORVYQ_Share_Cap_0005", because the number stops at 5;
    /// CategoryPackages lists that name once.
    /// </summary>
    public void TestSetPackageCap() => Digits(6, i => "ORVYQ_Share_Cap_" + N(Math.Min(i, 5)));

    /// <summary>Every package name the category keys put on, by category, in key order.</summary>
    public static IReadOnlyDictionary<MakeupAssetType, string[]> CategoryPackages { get; } = new Dictionary<MakeupAssetType, string[]>
    {
        [MakeupAssetType.Beard] = [.. Enumerable.Range(1, 5).Select(i => "ORVYQ_Beard_" + N(i) + "_0001_BaseColor")],
        [MakeupAssetType.LipShape] = ["ORVYQ_LipShape_Rounded_Share", "ORVYQ_LipShape_Sailboat_Share", "ORVYQ_LipShape_Smiling_Share", "ORVYQ_LipShape_Thick_Share", "ORVYQ_LipShape_Thin_Share"],
        [MakeupAssetType.FacePaint] = [.. Enumerable.Range(1, 10).Select(i => "ORVYQ_Share_W_Sticker_" + N(i) + "_0001_Basecolor")],
        [MakeupAssetType.Eyelash] = ["ORVYQ_Girl_Eyelash_0001_0001_BaseColor", .. Enumerable.Range(2, 6).Select(i => "ORVYQ_Girl_Eyelash_0001_" + N(i) + "_Basecolor"),
            .. Enumerable.Range(1, 6).Select(i => "ORVYQ_Man_Eyelash_0001_" + N(i) + "_BaseColor")],
        [MakeupAssetType.Back] = [.. Enumerable.Range(1, 4).Select(i => "ORVYQ_Share_Back_0001_" + N(i))],
        [MakeupAssetType.Earrings] = [.. Enumerable.Range(1, 7).Select(i => "ORVYQ_Share_Earrings_" + N(i))],
        [MakeupAssetType.Glasses] = [.. Enumerable.Range(1, 5).Select(i => "ORVYQ_Share_Glass_" + N(i))],
        [MakeupAssetType.Headset] = [.. Enumerable.Range(1, 5).Select(i => "ORVYQ_Share_Headset_" + N(i))],
        [MakeupAssetType.HeadWear] = ["ORVYQ_Girl_Headwear_0001", "ORVYQ_Share_Headwear_0001"],
        [MakeupAssetType.Prop] = [.. Enumerable.Range(1, 5).Select(i => "ORVYQ_Share_Prop_0001_" + N(i))],
        [MakeupAssetType.Cap] = [.. Enumerable.Range(1, 5).Select(i => "ORVYQ_Share_Cap_" + N(i))],
    };
}
