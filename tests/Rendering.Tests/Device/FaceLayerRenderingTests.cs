using Engine;
using Engine.Raylib;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Device;

/// <summary>The face texture combiner on the OpenGL device: a beard put on a face material shows in its "_MakeupTex".</summary>
[Collection(GlCollection.Name)]
public sealed class FaceLayerRenderingTests(GlThread gl)
{
    private const int Size = 32;

    [Fact]
    public void A_beard_shows_its_colour_where_its_mask_is_set_and_leaves_the_rest_transparent() => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        try
        {
            var face = new Material(Shader.Find(ContentShaders.Face)!, "ORVYQ_Head_Skin") { MainTexture = new Texture2D(Size, Size, TextureFormat.RGBA32, "skin") };
            var role = new SceneObject("role");
            var head = new SceneObject("ORVYQ_Head");
            head.Transform.SetParent(role.Transform, keepWorld: false);
            var renderer = head.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMaterials = [face];
            var makeup = role.AddComponent<OrvyAvatarMakeup>();
            makeup.baseInfo = new AvatarBaseInfo { headMesh = renderer, faceMaterialName = face.Name };
            var beard = new BeardAsset { packageName = "", type = MakeupAssetType.Beard, beardTex = Mask() };
            var codes = new List<int>();

            role.AddComponent<BeardAssetQHumanComponent>().Bind(makeup, beard, codes.Add);

            Assert.Equal([OrvyAvatarErrorCode.SUCCESS], codes);
            var target = makeup.baseInfo.faceMaterials.Single();
            var output = Assert.IsType<RenderTexture>(target.GetTexture("_MakeupTex"));
            var pixels = output.ReadPixels();
            for (int y = 0; y < Size; y += 5)
            {
                var bearded = Pixels.At(pixels, Size, 3, y);
                Assert.True(Math.Abs(bearded.R - 200) + Math.Abs(bearded.G - 100) + Math.Abs(bearded.B - 50) <= 6 && bearded.A >= 250, "beard pixel " + bearded);
                Assert.Equal(0, Pixels.At(pixels, Size, Size - 3, y).A);
            }
        }
        finally
        {
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    });

    // The left half is the beard (a brown picture), the right half nothing.
    private static Texture2D Mask()
    {
        var mask = new Texture2D(Size, Size, TextureFormat.RGBA32, "beard");
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                mask.SetPixel(x, y, x < Size / 2 ? new Color32(200, 100, 50, 255) : new Color32(0, 0, 0, 0));
            }
        }

        mask.Apply();
        return mask;
    }
}
