/*
 * Checks the pixels and textures that come out when beard, face paint and lip colour are combined
 * into a role's face material. The constructor swaps the static graphics device for a headless one
 * and Dispose puts the former one back. A layer change renders the material again, after which
 * Combined reads the result and the combiner's material still shows which textures went in. Other
 * tests cover refused packages, release of a role and put-ons for a destroyed outfit, mostly
 * through codes, records and logged lines. StandIn.Clear comes right before an action whose log
 * lines are checked.
 */
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.ColourTests;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>Beard, face-paint and lip layers combined into the face materials, through the headless device's combine shader.</summary>
[Collection(ContentCollection.Name)]
public sealed class FaceLayerTests : IDisposable
{
    private readonly Wardrobe _wardrobe;
    private readonly ContentFixture _content;
    private readonly HeadlessDevice _device = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device from before the
    /// swap.
    /// </summary>
    private readonly IGraphicsDevice _previous = GraphicsDevice.Current;

    public FaceLayerTests(ContentFixture content)
    {
        _content = content;
        _wardrobe = new Wardrobe(content);
        // The device is process-wide state. It is replaced before a test makes its role, so the
        // role's combines are drawn on this device.
        GraphicsDevice.Current = _device;
        _device.RecordDrawCalls = true;
        StandIn.Clear();
    }

    public void Dispose()
    {
        // The former device is restored first, so the wardrobe is torn down on that one.
        GraphicsDevice.Current = _previous;
        _wardrobe.Dispose();
    }

    /// <summary>
    /// Single also requires the role to have exactly one face material; a role without any throws
    /// here.
    /// </summary>
    private static Material Face(OrvyAvatarController role) => Outfit(role).baseInfo!.faceMaterials.Single();

    private IEnumerable<RecordedDraw> Blits() => _device.Recorded.Where(d => d.Kind == RecordedDrawKind.Blit);

    [Fact]
    public void The_lip_layer_stays_empty_until_its_colour_is_not_zero()
    {
        // The role is instantiated by hand because the lip colour has to be zero before
        // InitComponent runs.
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath("Boy.template"))!;
        var role = template.Instantiate().GetComponent<OrvyAvatarController>()!;
        role._baseInfo!.defaultMakeup = [];
        var outfitInfo = role._baseInfo;
        // The template's colour is kept for the last check, which shows that SetLipColor writes
        // the new colour into the base info.
        var lipColour = outfitInfo.lipColor;
        outfitInfo.lipColor = new Color(0f, 0f, 0f, 0f);
        role.InitComponent(500, null);
        var face = Face(role);
        // The combiner's material keeps the textures of the latest combine, so its slots tell
        // which layers took part. The lip mask goes into _Tex2.
        var combine = CombineUtils.combiner!.CombineMaterial!;

        Assert.Null(combine.GetTexture("_Tex2"));
        Assert.All(Combined(face)!, p => Assert.Equal(0, p.A));

        // An explicit zero colour must leave the mask out as well, not just the zero colour from
        // the start.
        role.SetLipColor("00000000");
        Assert.Null(combine.GetTexture("_Tex2"));

        // The string is read as red, green, blue, alpha, so FF0000FF gives opaque red and the lit
        // pixels must be (255, 0, 0).
        role.SetLipColor("FF0000FF");
        Assert.Same(outfitInfo.lipMask, combine.GetTexture("_Tex2"));
        var lit = Combined(face)!.Where(p => p.A > 0).ToList();
        Assert.NotEmpty(lit);
        Assert.All(lit, p => Assert.Equal((255, 0, 0), (p.R, p.G, p.B)));
        Assert.NotEqual(lipColour, outfitInfo.lipColor);
    }

    [Fact]
    public void A_beard_draws_clears_and_draws_again_in_the_same_textures()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var face = Face(role);
        // The pair is remembered to show later that clearing and redrawing reuse these textures
        // instead of making new ones.
        var (input, output) = MakeupCombiner.TexturesOf(face);
        Assert.NotNull(input);
        // The lips may light pixels before a beard is worn, so the later counts are measured
        // against this number and not against zero.
        int lipOnly = Combined(face)!.Count(p => p.A > 0);

        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FullBeard));
        var beard = (Texture2D)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Beard)!.result!;
        Assert.Same(beard, CombineUtils.combiner!.CombineMaterial!.GetTexture("_Tex1"));
        int bearded = Combined(face)!.Count(p => p.A > 0);
        // The beard must more than double the lit area: with 50 lit pixels before, at least 101
        // are needed.
        Assert.True(bearded > lipOnly * 2, $"{bearded} lit with a beard, {lipOnly} without");

        StandIn.Clear();
        role.RemovePackage(MakeupAssetType.Beard);
        Assert.Null(CombineUtils.combiner.CombineMaterial.GetTexture("_Tex1"));
        // One useful texture is left after the removal, the lip layer, which shows that the
        // combine ran again without the beard.
        Assert.Contains("Do combineMaterial finish, usefulTexCount 1", BridgeHost.Lines("engineLogInfo").Select(l => l.Text));
        Assert.Equal(lipOnly, Combined(face)!.Count(p => p.A > 0));

        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.Goatee));
        Assert.Equal((input, output), MakeupCombiner.TexturesOf(face));
        Assert.Same(output, face.GetTexture("_MakeupTex"));
        int goatee = Combined(face)!.Count(p => p.A > 0);
        // The goatee must add to the lips yet cover less than the full beard. Pixels left over
        // from the full beard would push the count to the upper bound.
        Assert.InRange(goatee, lipOnly + 1, bearded - 1);
    }

    [Fact]
    public void Beard_and_face_paint_layers_stack_and_the_beard_shows_its_own_colour()
    {
        var role = _wardrobe.Role("Girl.template", withDefaults: false);
        var face = Face(role);
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FacePaint));
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FullBeard));
        // Raw data holds four bytes per texel, in the order red, green, blue, alpha.
        var beard = ((Texture2D)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Beard)!.result!).GetRawData().ToArray();

        var pixels = Combined(face)!;
        var size = face.MainTexture!.Width;
        // Where the beard covers fully, the result is the beard's colour.
        int checkedPixels = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % size, y = i / size;
            // Maps a face pixel to its texel in the 128-wide beard texture. With a size of 256,
            // pixel (100, 50) falls on texel (50, 25), giving (25 * 128 + 50) * 4 = 13000.
            // Dividing before the multiplication by the row width keeps the row a whole number.
            int t = ((y * 128 / size * 128) + (x * 128 / size)) * 4;
            // Below this alpha the layers underneath show through noticeably, so the beard's own
            // colour cannot be expected.
            if (beard[t + 3] >= 220)
            {
                // The three channel differences are summed, so the tolerance of 12 is for the
                // whole pixel and not for one channel.
                Assert.InRange(Math.Abs(pixels[i].R - beard[t]) + Math.Abs(pixels[i].G - beard[t + 1]) + Math.Abs(pixels[i].B - beard[t + 2]), 0, 12);
                checkedPixels++;
            }
        }

        // Without this the loop could pass having compared no pixel at all.
        Assert.True(checkedPixels > 20);
        // A lit pixel much bluer than it is red must remain, so the beard has not wiped out the
        // paint layer.
        Assert.Contains(pixels, p => p.A > 0 && p.B > p.R + 60);
    }

    /// <summary>
    /// The test picks its role and package from the wording of these situations, so changing a text
    /// here can change what is tested.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "beard of another class", 81002 },
        { "face paint of another class", 81002 },
        { "no face materials, beard", 81011 },
        { "no face materials, face paint", 81011 },
        { "realistic, beard of another class", 81002 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_face_layer_answers_its_code_records_nothing_and_gives_the_package_back(string situation, int code)
    {
        // The two model names differ only in the case of the first letter: "boy.template" is the
        // realistic role and "Boy.template" the cartoon one.
        var role = situation.Contains("no face materials", StringComparison.Ordinal)
            ? RoleWithoutFace()
            : _wardrobe.Role(situation.StartsWith("realistic", StringComparison.Ordinal) ? "boy.template" : "Boy.template", withDefaults: false);
        // FirstOrDefault is used because the role without face materials has none, and Face would
        // throw on it.
        var face = Outfit(role).baseInfo!.faceMaterials.FirstOrDefault();
        var before = face is null ? null : Combined(face);
        // An empty result means that the asset is built in code. The default arm serves both beard
        // situations, cartoon and realistic.
        string package = situation switch
        {
            "no face materials, face paint" => FaceLayerPackages.FacePaint,
            "no face materials, beard" => FaceLayerPackages.FullBeard,
            "face paint of another class" => "",
            _ => FaceLayerPackages.MisfiledBeard,
        };

        List<int> codes;
        if (package.Length == 0)
        {
            // A BeardAsset filed under the face paint type, so the type selects a handler that its
            // class does not fit.
            codes = PutOn(role, new BeardAsset { packageName = "Paint_X", type = MakeupAssetType.FacePaint, version = "1.0", minSdkVersion = "1.0" });
        }
        else
        {
            codes = _wardrobe.PutOn(role, package);
        }

        Assert.Equal([code], codes);
        Assert.Null(MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Beard));
        Assert.Null(MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.FacePaint));
        if (face is not null)
        {
            Assert.Equal(before, Combined(face));
        }

        if (package.Length > 0)
        {
            // The reference the load took was given back.
            Assert.Equal(0, PackageManager.FindEntry(package)?.refCount ?? 0);
        }
    }

    [Fact]
    public void A_released_role_leaves_nothing_in_the_combiner_and_a_second_role_keeps_drawing_the_same_beard()
    {
        var first = _wardrobe.Role(withDefaults: false);
        // Both roles wear the same package, so releasing the first must not take the beard texture
        // away from the second.
        var second = _wardrobe.Role(withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(first, FaceLayerPackages.FullBeard));
        Assert.Equal([0], _wardrobe.PutOn(second, FaceLayerPackages.FullBeard));
        var firstFace = Face(first);
        var secondFace = Face(second);
        var (input, output) = MakeupCombiner.TexturesOf(firstFace);

        first.OnAvatarRelease();

        Assert.False(MakeupCombiner.Holds(firstFace));
        // The two textures are let go differently: the input is destroyed, while the output is
        // checked for no longer being created on the device.
        Assert.True(input!.IsDestroyed);
        Assert.False(output!.IsCreated());
        var beard = (Texture2D)MakeupHelper.GetOperate(Outfit(second), MakeupAssetType.Beard)!.result!;
        Assert.True(beard.IsAlive());
        Assert.True(beard.IsReadable);

        secondFace.SetColor("_Color", Color.White);
        // The earlier picture would still be there even if the beard were lost, so a new combine
        // is forced before the pixels are counted.
        RedrawLip(second);
        Assert.Same(beard, CombineUtils.combiner!.CombineMaterial!.GetTexture("_Tex1"));
        Assert.True(Combined(secondFace)!.Count(p => p.A > 0) > 100);
    }

    [Theory]
    [InlineData("Boy.template")]
    [InlineData("boy.template")]
    public void Releasing_a_role_runs_the_base_release_once_per_registered_entry_the_face_layers_included(string model)
    {
        var role = _wardrobe.Role(model, withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FullBeard));
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FacePaint));
        // The entries are counted and the layers copied to a list before the release, so the
        // checks do not depend on what the release does to the registry.
        var registry = Outfit(role).mPackageAssetHandlerList;
        int entries = registry.Count;
        var layers = registry.Values.Where(c => c is BeardAssetComponent or FacePaintAssetQHumanComponent or FacePaintAssetHumanComponent).ToList();
        StandIn.Clear();

        role.OnAvatarRelease();

        // One line is expected per registered entry, so both a component that is skipped and one
        // released twice change the count.
        Assert.Equal(entries, BridgeHost.Lines("engineLogInfo").Count(l => l == (MakeupComponent.TAG, "OnDestroy end.")));
        Assert.Equal(2, layers.Count);
        Assert.All(layers, c => Assert.Null(c._AvatarMakeup));
    }

    [Fact]
    public void Taking_the_realistic_face_paint_off_always_removes_its_record()
    {
        var role = _wardrobe.Role("boy.template", withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FacePaint));
        var component = role.GetComponent<FacePaintAssetHumanComponent>()!;
        // Takes the component's asset away while the paint is worn. The removal then has to warn,
        // but must still drop the record.
        component.asset = null;

        role.RemovePackage(MakeupAssetType.FacePaint);

        Assert.Null(MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.FacePaint));
        Assert.Contains("Asset Missing", BridgeHost.Lines("engineLogWarn").Select(l => l.Text));
    }

    [Fact]
    public void Clearing_a_layer_keeps_the_last_picture_until_another_layer_of_the_material_changes()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var face = Face(role);
        int lipOnly = Combined(face)!.Count(p => p.A > 0);
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.FullBeard));
        int bearded = Combined(face)!.Count(p => p.A > 0);

        // Clearing drops the layer's data without rendering, so the count stays at the bearded
        // value until the lip redraw below combines again.
        CombineUtils.ClearCombineData(face, MakeupCombiner.SupportType.Beard);
        Assert.Equal(bearded, Combined(face)!.Count(p => p.A > 0));

        RedrawLip(role);
        Assert.Equal(lipOnly, Combined(face)!.Count(p => p.A > 0));
    }

    /// <summary>
    /// The warning text differs between components and is compared in full, so rewording one in the
    /// component breaks its row.
    /// </summary>
    public static TheoryData<string, string> GoneOutfitWarnings => new()
    {
        { nameof(BeardAssetQHumanComponent), "_AvatarMakeup Missing" },
        { nameof(BeardAssetHumanComponent), "_AvatarMakeup Missing" },
        { nameof(FacePaintAssetQHumanComponent), "_AvatarMakeup Missing errorCode: 81010" },
        { nameof(FacePaintAssetHumanComponent), "_AvatarMakeup Missing errorCode: {}" },
        { nameof(EyelashAssetQHumanComponent), "_AvatarMakeup Missing errorCode: 81010" },
    };

    [Theory]
    [MemberData(nameof(GoneOutfitWarnings))]
    public void A_put_on_for_a_destroyed_outfit_answers_81010_with_its_components_warning_and_the_component_takes_the_package(string component, string warning)
    {
        var role = _wardrobe.Role(withDefaults: false);
        var outfit = Outfit(role);
        // The component type is looked up by name in the assembly. The rows use nameof, so a
        // renamed class is caught by the compiler before this lookup can return null.
        var layer = (MakeupComponent)role.SceneObject.AddComponent(typeof(MakeupComponent).Assembly.GetType("OrvyAvatar." + component)!);
        // The arms test the start of the component name, so the cartoon and realistic variants get
        // the same asset class; what is neither beard nor eyelash is face paint.
        PackageAsset asset = component switch
        {
            _ when component.StartsWith("Beard", StringComparison.Ordinal) => new BeardAsset { packageName = "", type = MakeupAssetType.Beard },
            _ when component.StartsWith("Eyelash", StringComparison.Ordinal) => new EyelashAsset { packageName = "", type = MakeupAssetType.Eyelash },
            _ => new FacePaintAsset { packageName = "", type = MakeupAssetType.FacePaint },
        };
        // The managed reference stays non-null after the destruction, so Bind receives an outfit
        // object that is already dead.
        EngineObject.DestroyImmediate(outfit);
        StandIn.Clear();
        var codes = new List<int>();

        layer.Bind(outfit, asset, codes.Add);

        Assert.Equal([81010], codes);
        Assert.Equal((component, warning), Assert.Single(BridgeHost.Lines("engineLogWarn")));
        // The layer is typed as the base component here, so the asset field is read by name from
        // the concrete class.
        Assert.Same(asset, layer.GetType().GetField("asset")!.GetValue(layer));
    }

    // A layer change renders the material again.
    private static void RedrawLip(OrvyAvatarController role) => role.SetLipColor("FF0000FF");

    /// <summary>
    /// Makes a role whose face material name matches nothing. The name is set before InitComponent
    /// so that the role is initialised with it, and one frame is stepped before the role is used.
    /// </summary>
    private OrvyAvatarController RoleWithoutFace()
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath("Boy.template"))!;
        var role = template.Instantiate().GetComponent<OrvyAvatarController>()!;
        role._baseInfo!.defaultMakeup = [];
        role._baseInfo.faceMaterialName = "NoSuchMaterial";
        role.InitComponent(600, null);
        World.Step(Frame);
        return role;
    }
}
