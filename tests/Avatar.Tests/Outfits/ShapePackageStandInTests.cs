/*
 * Puts shape packages on a role made from Girl.template, takes them off again, and compares the
 * head renderer's mesh, shape names and weights with the earlier state. Each test has an
 * OutfitRoom of its own, since xUnit builds the class anew for every test and disposes it
 * afterwards. A change of shapes swaps the renderer's SharedMesh, so the tests hold on to the
 * renderer and read the mesh from it again. Shape indexes shift as packages come and go, which is
 * why the helpers look shapes up by name.
 */
using System.Runtime.InteropServices;
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.OutfitLog;

namespace Avatar.Tests.Outfits;

/// <summary>Shape packages put on and taken off a cartoon role through the stand-in: the head's working copies, weights, restores and the face afterwards.</summary>
[Collection(ContentCollection.Name)]
public sealed unsafe class ShapePackageStandInTests : IDisposable
{
    private const int SetFaceExpressionsSlot = 11;
    /// <summary>
    /// Counted in bytes: the record pointer is cast to byte* before this is added, and the 52 float
    /// weights then fill bytes 16 to 223.
    /// </summary>
    private const int WeightsOffset = 16;
    /// <summary>
    /// Looked up once, and GetExport throws when the library lacks the name. The address carries no
    /// signature, so the cast at the call has to match the native function by hand.
    /// </summary>
    private static readonly nint s_write = NativeLibrary.GetExport(OrvyAvatarNativeLibrary.Handle, "stand_in_face_record");

    private readonly OutfitRoom _room;

    public ShapePackageStandInTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    private static SkinnedMeshRenderer Head(OutfitRoom.Role role) => role.Node("ORVYQ_Head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>
    /// Lists the names in index order, so comparing two lists also checks where added shapes are
    /// placed.
    /// </summary>
    private static List<string> Names(Mesh mesh) => [.. Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName)];

    private static float Weight(SkinnedMeshRenderer renderer, string name) => renderer.GetBlendShapeWeight(renderer.GetBlendShapeIndex(name));

    private static BlendShapeFrame Frame(Mesh mesh, string name) => mesh.GetBlendShapeFrame(mesh.GetBlendShapeIndex(name), 0);

    [Fact]
    public void A_nose_shape_adds_its_shapes_with_its_weights_and_taking_it_off_brings_the_roles_own_shape_back()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        var asLoaded = head.SharedMesh!;
        var loadedNames = Names(asLoaded);
        var ownSneer = Frame(asLoaded, "noseSneer_L");

        // The list holds the codes answered, so comparing it with [0] also fails when no answer or
        // a second one comes.
        Assert.Equal([0], role.PutOn(MakeupPackages.Nose));

        var worn = head.SharedMesh!;
        Assert.NotSame(asLoaded, worn);
        // The list grows by two names only, although the package changes noseSneer_L as well: a
        // shape the head already has keeps its place and gets new deltas.
        Assert.Equal([.. loadedNames, "noseLong", "noseWide"], Names(worn));
        Assert.Equal(100f, Weight(head, "noseLong"));
        Assert.Equal(60f, Weight(head, "noseWide"));
        Assert.NotEqual(ownSneer.DeltaVertices, Frame(worn, "noseSneer_L").DeltaVertices);
        Assert.Equal(MakeupPackages.Nose, role.Worn(MakeupAssetType.NoseShape)!.assetID);
        // The as-loaded mesh is shared by every role of the template: it must never change.
        Assert.Equal(loadedNames, Names(asLoaded));
        Assert.Same(ownSneer, Frame(asLoaded, "noseSneer_L"));

        role.TakeOff(MakeupAssetType.NoseShape);

        Assert.Equal(loadedNames, Names(head.SharedMesh!));
        Assert.Equal(ownSneer.DeltaVertices, Frame(head.SharedMesh!, "noseSneer_L").DeltaVertices);
        Assert.True(worn.IsDestroyed, "the replaced working copy is freed");
        Assert.False(asLoaded.IsDestroyed);
        Assert.Null(role.Worn(MakeupAssetType.NoseShape));
    }

    [Fact]
    public void A_second_nose_shape_removes_the_first_ones_shapes_and_types_on_one_node_keep_each_others()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        var loaded = head.SharedMesh!;
        var loadedNames = Names(loaded);

        Assert.Equal([0], role.PutOn(MakeupPackages.Nose));
        Assert.Equal([0], role.PutOn(MakeupPackages.Eyes));
        Assert.Equal([0], role.PutOn(MakeupPackages.OtherNose));

        // The second nose drops noseLong and noseWide before its own shapes are appended, so
        // noseShort and noseUp land after eyeBig. The first nose's change to noseSneer_L is undone
        // too.
        Assert.Equal([.. loadedNames, "eyeBig", "noseShort", "noseUp"], Names(head.SharedMesh!));
        Assert.Equal(Frame(loaded, "noseSneer_L").DeltaVertices, Frame(head.SharedMesh!, "noseSneer_L").DeltaVertices);
        Assert.Equal(100f, Weight(head, "noseUp"));

        role.TakeOff(MakeupAssetType.NoseShape);
        Assert.Equal([.. loadedNames, "eyeBig"], Names(head.SharedMesh!));
        Assert.Equal(100f, Weight(head, "eyeBig"));

        role.TakeOff(MakeupAssetType.EyeShape);
        Assert.Equal(loadedNames, Names(head.SharedMesh!));
    }

    [Fact]
    public void A_face_sample_after_a_shape_change_still_moves_every_channel()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        var binder = head.SceneObject.GetComponent<BlendShapeBinder>()!;
        var before = binder.ChannelToShape!.ToDictionary(p => p.Key, p => head.SharedMesh!.GetBlendShapeName(p.Value));

        Assert.Equal([0], role.PutOn(MakeupPackages.Nose));
        Assert.Equal([0], role.PutOn(MakeupPackages.Lips));

        var after = binder.ChannelToShape!.ToDictionary(p => p.Key, p => head.SharedMesh!.GetBlendShapeName(p.Value));
        Assert.Equal(before, after);
        int handle = role.AvatarHandle;
        var record = ((delegate* unmanaged[Cdecl]<int, int, float, float, float, long, long, nint>)s_write)(0, 1, 0f, 0f, 0f, 0L, 0L);
        new Span<float>((byte*)record + WeightsOffset, 52).Fill(0.3f);
        StandIn.Call(BridgeHost.AvatarRecord, SetFaceExpressionsSlot, "v(il)", handle, (long)record);
        RoomHost.Step();

        Assert.All(binder.ChannelToShape!, p => Assert.True(head.GetBlendShapeWeight(p.Value) > 0f, head.SharedMesh!.GetBlendShapeName(p.Value) + " did not move"));
        // The channels reach only shapes the head was loaded with, so the sample must leave the
        // package's own weight of 100 alone.
        Assert.Equal(100f, Weight(head, "noseLong"));
    }

    [Fact]
    public void A_shape_on_a_mesh_of_another_vertex_count_leaves_that_node_and_goes_on_with_the_others()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        var loaded = head.SharedMesh!;
        var lashes = role.Node("ORVYQ_Eyelash")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;

        Assert.Equal([0], role.PutOn(MakeupPackages.MismatchedFace));

        // No working copy may be made for the skipped node: the head must still hold the very mesh
        // it was loaded with.
        Assert.Same(loaded, head.SharedMesh);
        Assert.Contains(Warnings(), w => w.Contains("ORVYQ_Head", StringComparison.Ordinal) && w.Contains(loaded.VertexCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Contains("lashLong", Names(lashes.SharedMesh!));
    }

    [Fact]
    public void Lip_shapes_put_their_shapes_on_with_or_without_a_mask_and_the_maskless_one_answers_81012()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        Assert.Equal("", role.Worn(MakeupAssetType.LipShape)!.assetID);

        Assert.Equal([0], role.PutOn(MakeupPackages.Lips));
        Assert.Contains("lipFull", Names(head.SharedMesh!));

        var component = role.Object.GetComponent<LipShapeAssetComponent>()!;
        Assert.Same(((LipShapeAsset)role.Worn(MakeupAssetType.LipShape)!.asset!).lipShapeTexture, component.mask);

        // 81012 reports the missing mask but does not refuse the package: it becomes the worn one,
        // its shapes replace the earlier ones and the mask is cleared.
        Assert.Equal([81012], role.PutOn(MakeupPackages.MasklessLips));
        Assert.Null(component.mask);
        Assert.Equal(MakeupPackages.MasklessLips, role.Worn(MakeupAssetType.LipShape)!.assetID);
        Assert.Contains("lipThin", Names(head.SharedMesh!));
        Assert.DoesNotContain("lipFull", Names(head.SharedMesh!));

        role.TakeOff(MakeupAssetType.LipShape);
        Assert.DoesNotContain("lipThin", Names(head.SharedMesh!));
        Assert.Null(role.Worn(MakeupAssetType.LipShape));
        Assert.Same(role.Makeup.baseInfo!.lipMask, component.mask);
    }

    [Fact]
    public void Shape_weights_belong_to_their_names_through_every_working_copy()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);

        // The nose's shapes move down one index when the eye shape before them goes.
        Assert.Equal([0], role.PutOn(MakeupPackages.Eyes));
        Assert.Equal([0], role.PutOn(MakeupPackages.Nose));
        role.TakeOff(MakeupAssetType.EyeShape);
        // With n loaded shapes, eyeBig sat at n, noseLong at n+1 and noseWide at n+2, with weights
        // 100, 100 and 60. After the removal noseWide is at n+1, so weights carried over by index
        // would give it 100; 60 shows that they follow the name.
        Assert.Equal((100f, 60f), (Weight(head, "noseLong"), Weight(head, "noseWide")));

        // A weight set on the eye shape stays with it when the nose's shapes before it go.
        Assert.Equal([0], role.PutOn(MakeupPackages.Eyes));
        // 35 differs from the 100 the package itself sets, so applying the package's weights again
        // at the rebuild would be noticed.
        head.SetBlendShapeWeight(head.GetBlendShapeIndex("eyeBig"), 35f);
        role.TakeOff(MakeupAssetType.NoseShape);
        Assert.Equal(35f, Weight(head, "eyeBig"));
    }

    [Fact]
    public void A_shape_name_two_packages_add_stays_until_both_are_off()
    {
        var role = _room.Enter(1, "Girl.template");
        var head = Head(role);
        var loadedNames = Names(head.SharedMesh!);
        var codes = new List<int>();

        // Both packages add "dup", and the first alone adds "faceRound". Taking the face shape off
        // must remove faceRound but keep dup at weight 50, because the nose package still uses it.
        role.Makeup.MakeupImpl(Shapes("Face_Dup", MakeupAssetType.FaceShape, head.SharedMesh!, "dup", "faceRound"), codes.Add);
        role.Makeup.MakeupImpl(Shapes("Nose_Dup", MakeupAssetType.NoseShape, head.SharedMesh!, "dup"), codes.Add);
        Assert.Equal([0, 0], codes);

        role.TakeOff(MakeupAssetType.FaceShape);
        Assert.Equal([.. loadedNames, "dup"], Names(head.SharedMesh!));
        Assert.Equal(50f, Weight(head, "dup"));

        role.TakeOff(MakeupAssetType.NoseShape);
        Assert.Equal(loadedNames, Names(head.SharedMesh!));
    }

    /// <summary>A shape package of one node mapped to the role's head, each shape a small lift of every vertex at weight 50.</summary>
    private static BlendShapeAsset Shapes(string id, MakeupAssetType type, Mesh head, params string[] shapes)
    {
        var root = SceneObject.CreateDetached(id);
        // The name is the package name followed by the key of the meshName entry below, which
        // sends this node's shapes to ORVYQ_Head.
        var node = SceneObject.CreateDetached(id + "_Head_Mesh");
        node.Transform.SetParent(root.Transform, false);
        // Taking the head's vertices gives the mesh the head's vertex count; with another count
        // the node would be skipped with a warning. The clone keeps the two meshes from sharing an
        // array.
        var mesh = new Mesh(id + "_Head_Mesh") { Vertices = (System.Numerics.Vector3[])head.Vertices.Clone() };
        foreach (var name in shapes)
        {
            mesh.AddBlendShapeFrame(name, 100f, Enumerable.Repeat(new System.Numerics.Vector3(0f, 0.001f, 0f), head.VertexCount).ToArray());
        }

        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // The new mesh started without shapes, so the shape at position s has index s. The mesh is
        // assigned first because the indexes are those of the renderer's mesh.
        for (int s = 0; s < shapes.Length; s++)
        {
            renderer.SetBlendShapeWeight(s, 50f);
        }

        return new BlendShapeAsset
        {
            packageName = id,
            type = type,
            version = "1.0",
            minSdkVersion = "1.0",
            asset = new Template(root),
            meshName = [new KeyValueData("_Head_Mesh", "ORVYQ_Head")],
        };
    }
}
