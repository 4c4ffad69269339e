/*
 * Runs the authoring operations of package assets in memory and checks how name, version and build
 * callback come out. UpdateCases pairs asset classes with a builder and the values UpdateData must
 * leave, and a theory runs through it by name. The other tests call one or two operations directly
 * on a small asset.
 */
using Engine;
using Engine.Animation;

using OrvyPackage;

namespace Avatar.Tests.Packages;

public sealed class AuthoringOperationTests
{
    /// <summary>Per class: a filled asset, and the package name and version that UpdateData must leave.</summary>
    private static readonly Dictionary<string, (Func<PackageAsset> Build, string PackageName, string Version)> UpdateCases = new()
    {
        ["PackageAsset"] = (() => new PackageAsset(), "", "2.0"),
        ["ShapeAsset"] = (() => new ShapeAsset(), "", "2.0"),
        ["BlendShapeAsset"] = (() => new BlendShapeAsset { asset = new Template("shapes") }, "", "2.0"),
        ["CustomSceneAsset"] = (() => new CustomSceneAsset { asset = new Template("beach") }, "", "2.0"),
        ["TemplateAsset"] = (() => new TemplateAsset { asset = new Template("hat") }, "hat", "2.0"),
        ["GeneralMakeupAsset"] = (() => new GeneralMakeupAsset { asset = new Template("coat") }, "coat", "2.0"),
        ["AnimationAsset"] = (() => new AnimationAsset { clip = new AnimationClip("wave") }, "wave", "1.0"),
        ["BeardAsset"] = (() => new BeardAsset { beardTex = new Texture2D(1, 1, name: "beard") }, "beard", "1.0"),
        ["LipShapeAsset"] = (() => new LipShapeAsset { asset = new Template("lips") }, "lips", "1.0"),
        ["EyelashAsset"] = (() => new EyelashAsset { baseMap = new Texture2D(1, 1, name: "lash") }, "lash", "1.0"),
        ["MeiTongAsset"] = (() => new MeiTongAsset { baseMap = new Texture2D(1, 1, name: "lens") }, "lens", "1.0"),
        ["FacePaintAsset"] = (() => new FacePaintAsset { facePaintTex = new Texture2D(1, 1, name: "paint") }, "paint", "1.0"),
        ["LipColorAsset"] = (() => new LipColorAsset { lipTex = new Texture2D(1, 1, name: "red") }, "red", "1.0"),
        ["MaterialAsset"] = (() => new MaterialAsset { materials = [new Material(new Shader("S", "", "", []), "first")] }, "first", "1.0"),
        ["SkinColorAsset"] = (() => new SkinColorAsset { skinColorName = "tan" }, "tan", "1.0"),
        ["TextureAsset"] = (() => new TextureAsset { asset = new Texture2D(1, 1, name: "pattern") }, "pattern", "1.0"),
    };

    /// <summary>
    /// Only the names are handed to xUnit: strings can be serialised, so each case can be listed by
    /// itself, which the builder delegates would not allow.
    /// </summary>
    public static TheoryData<string> UpdateCaseNames => new(UpdateCases.Keys);

    [Theory]
    [MemberData(nameof(UpdateCaseNames))]
    public void UpdateData_names_the_package_or_publishes_the_version_as_the_class_does(string name)
    {
        var (build, packageName, version) = UpdateCases[name];
        var asset = build();
        // The two versions differ, so the outcome shows what the class did: 1.0 means it left the
        // version alone, 2.0 that it took preVersion. TemplateAsset and GeneralMakeupAsset do
        // both, naming the package and publishing the version.
        asset.version = "1.0";
        asset.preVersion = "2.0";

        asset.UpdateData();

        Assert.Equal(packageName, asset.packageName);
        Assert.Equal(version, asset.version);
    }

    [Fact]
    public void The_validation_hook_keeps_the_name_when_the_main_object_has_none()
    {
        // The texture's name is empty, so taking it over would wipe "kept".
        var asset = new TextureAsset { packageName = "kept", asset = new Texture2D(1, 1, name: "") };

        asset.OnValidate();

        Assert.Equal("kept", asset.packageName);
    }

    [Fact]
    public void Versions_are_published_only_from_a_set_preVersion_except_at_build_finish()
    {
        var asset = new PackageAsset { version = "1.0", preVersion = "" };
        asset.ReloadVersion();
        Assert.Equal("1.0", asset.version);

        // BuildFinish copies preVersion even when it is empty, which ReloadVersion above does not
        // do, so the version ends up empty.
        asset.BuildFinish();
        Assert.Equal("", asset.version);
    }

    [Fact]
    public void BuildPackage_raises_the_stored_callback()
    {
        var asset = new PackageAsset();
        // With no callback stored this must pass quietly, and the single true at the end shows
        // that the call is not made up for once one is set.
        asset.BuildPackage();

        var raised = new List<bool>();
        asset.SetOnBuildPackageCallBack(raised.Add);
        asset.BuildPackage();

        Assert.Equal([true], raised);
    }
}
