/*
 * Runs packaged skirts with bone cloth on a role and repeats dressing to find leftovers. The first
 * test steps the world, sampling hem positions and testing simulated bones against the role's
 * colliders; the second looks at the state of a stiff skirt's cloths just after putting it on. The
 * third dresses and undresses one role in cycles, comparing node count and package reference
 * counts with those after the first cycle.
 */
using System.Numerics;
using Authoring.Outfits;
using Avatar.Tests.Content;
using Engine;
using Engine.Cloth;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>The skirt's bone cloth on a role, and what many put-on and take-off cycles leave behind.</summary>
[Collection(ContentCollection.Name)]
public sealed class ClothAndCycleTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public ClothAndCycleTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    [Fact]
    public void The_cloth_skirt_swings_on_the_roles_bones_and_stays_outside_the_thigh_colliders()
    {
        var role = _wardrobe.Role("Girl.template", withDefaults: false);
        role.SetPackage(_wardrobe.Path(OutfitPackages.ClothSkirt), null);
        var skirt = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Skirt)!;
        var cloth = Assert.Single(skirt._cloths!);
        var hips = role.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Hips");
        var colliders = role.SceneObject.GetComponentsInChildren<ClothCollider>();

        Assert.True(cloth.IsRunning && cloth.Enabled);
        Assert.Equal(8, cloth.rootBones.Count);
        Assert.All(cloth.rootBones, b => Assert.Same(hips, b.Parent));
        Assert.Equal((0.001f, 0.5f), (cloth.surfaceThickness, cloth.clothMass));
        Assert.Equal(colliders.Count, cloth.colliders.Count);
        Assert.Equal(3, colliders.Count);

        // The hem bones sit two levels below the root bones and are sampled relative to the hips,
        // so the role's own travel does not count as swing.
        var hems = cloth.rootBones.Select(b => b.GetChild(0).GetChild(0)).ToArray();
        var samples = new List<Vector3[]>();
        // Each pass samples first and then steps 15 frames, giving samples at 0, 0.5 and 1 second.
        for (int second = 0; second < 3; second++)
        {
            samples.Add([.. hems.Select(h => h.Position - hips.Position)]);
            // The root bones stay where the hips put them; the bones below them are the cloth.
            foreach (var bone in cloth.SimulatedBones.Except(cloth.rootBones))
            {
                foreach (var capsule in colliders.OfType<ClothCapsuleCollider>())
                {
                    // The distance is negative inside the capsule, so this tolerates less than
                    // 0.002 of penetration.
                    Assert.True(capsule.Distance(bone.Position) > -0.002f, bone.Name + " inside " + capsule.SceneObject.Name + " at " + second * 0.5f + " s");
                }
            }

            World.Step(Frame, 15);
        }

        // Pairs each sample with the next; one hem shifting by more than 0.001 between two
        // neighbouring samples is enough.
        Assert.True(samples.Zip(samples.Skip(1)).Any(p => p.First.Zip(p.Second).Any(q => Vector3.Distance(q.First, q.Second) > 1e-3f)), "the hem never moves against the hips");
    }

    [Fact]
    public void The_stiff_twins_cloths_end_up_disabled()
    {
        var role = _wardrobe.Role("Girl.template", withDefaults: false);
        role.SetPackage(_wardrobe.Path(OutfitPackages.StiffSkirt), null);

        var cloths = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Skirt)!._cloths!;
        // Needed first, because Assert.All passes on an empty list.
        Assert.NotEmpty(cloths);
        Assert.All(cloths, c => Assert.False(c.Enabled));
        Assert.Empty(((SceneObject)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Skirt)!.result!).GetComponentsInChildren<ClothCollider>());
    }

    [Fact]
    public void A_thousand_put_on_and_take_off_cycles_leave_the_node_count_and_the_cache_as_after_the_first()
    {
        var role = _wardrobe.Role();
        string[] packages = [OutfitPackages.Top, OutfitPackages.ShortHair, OutfitPackages.ClothSkirt, OutfitPackages.Back];
        int Nodes() => role.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        void Cycle()
        {
            foreach (var id in packages)
            {
                role.SetPackage(_wardrobe.Path(id), null);
            }

            foreach (var id in packages)
            {
                role.RemovePackage(id);
            }
        }

        // The first cycle sets the baseline, so whatever it leaves behind once is allowed and a
        // later change fails.
        Cycle();
        int nodes = Nodes();
        // A package without an entry counts as 0 references.
        var counts = packages.Select(id => PackageManager.FindEntry(id)?.refCount ?? 0).ToArray();
        // Starts at 1 because one cycle has already run, making 1000 in total.
        for (int i = 1; i < 1000; i++)
        {
            Cycle();
        }

        World.Step(Frame);
        Assert.Equal(nodes, Nodes());
        Assert.Equal(counts, packages.Select(id => PackageManager.FindEntry(id)?.refCount ?? 0));
        Assert.All(counts, c => Assert.True(c <= 0));
    }
}
