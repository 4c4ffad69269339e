using Authoring.Outfits;
using Avatar.Tests.Content;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>
/// A role both dressed in items that move bones and shaped: the two rebuild one rig, so each must
/// keep what the other did. Feet are compared with a plain role of the same template.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ShapedOutfitTests : IDisposable
{
    private const string LongLegs = """{"deformation":{"bodyshape_leg_Ysize":1.0,"bodyshape_big_leg_Ysize":0.8,"bodyshape_lower_leg_Ysize":0.6}}""";
    private const string NoShaping = """{"deformation":{"bodyshape_leg_Ysize":0,"bodyshape_big_leg_Ysize":0,"bodyshape_lower_leg_Ysize":0}}""";

    // The content's shoes lift "Hips" by this much: their soles.
    private const float Sole = 0.03f;

    private readonly Wardrobe _wardrobe;

    public ShapedOutfitTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    public static TheoryData<string> Orders => new()
    {
        "shoes,legs,off,reset",
        "legs,shoes,off,reset",
        "legs,shoes,reset,off",
        "shoes,legs,reset,shoes,off",
    };

    private static float Y(OrvyAvatarController role, string node) =>
        role.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == node).Position.Y;

    private static float RigHipsY(OrvyAvatarController role) =>
        role.GetComponent<Animator>()!.Rig!.Description.Skeleton.First(b => b.Name == "Hips").Position.Y;

    [Theory]
    [MemberData(nameof(Orders))]
    public void Shoes_and_long_legs_in_any_order_keep_the_soles_under_the_feet_and_leave_nothing_behind(string order)
    {
        var role = _wardrobe.Role(withDefaults: false);
        var plain = _wardrobe.Role(withDefaults: false);
        bool shoes = false;
        World.Step(Frame, 5);

        foreach (var step in order.Split(','))
        {
            switch (step)
            {
                case "shoes":
                    Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Shoes));
                    shoes = true;
                    break;
                case "off":
                    role.RemovePackage(MakeupAssetType.Shoes);
                    shoes = false;
                    break;
                case "legs":
                    role.SetDeformation(LongLegs);
                    break;
                default:
                    role.SetDeformation(NoShaping);
                    break;
            }

            World.Step(Frame, 5);
            float lift = shoes ? Sole : 0f;
            Assert.True(Math.Abs(Y(role, "rToe") - Y(plain, "rToe") - lift) < 1e-3f, $"after {step}: toe {Y(role, "rToe") - Y(plain, "rToe")}, wanted {lift}");
            Assert.Equal(shoes, Outfit(role)._affectSkeletonBones.ContainsKey(MakeupAssetType.Shoes));
        }

        // Shoes off and shaping reset: the rig's hips are where a plain role has them, on both sides' books.
        Assert.Equal(RigHipsY(plain), RigHipsY(role), 4);
        Assert.Equal(RigHipsY(plain), Outfit(role)._skeletonBonesOrigin["Hips"].Position.Y, 4);
        Assert.Equal(RigHipsY(plain), ((OrvyAvatarDeformation)role.Deformation!).GetRestPose("Hips")!.Value.Position.Y, 4);
        Assert.Equal(Y(plain, "Hips"), Y(role, "Hips"), 3);
    }
}
