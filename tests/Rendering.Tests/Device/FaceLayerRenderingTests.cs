/*
 * Tests how face layers are combined into one texture, with real pixels from the OpenGL device.
 * The first class goes through the avatar components: it binds a beard to a role and reads the
 * texture that ends up on the face material. The second calls the combine shader directly, once as
 * a GPU blit and once as its CPU form, and compares the bytes. Both install a device for the test
 * and afterwards reset the world, put a headless device back and dispose their own, in that order.
 */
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
            // The name is taken from the material itself, so the makeup's settings and the
            // renderer's material cannot drift apart.
            makeup.baseInfo = new AvatarBaseInfo { headMesh = renderer, faceMaterialName = face.Name };
            var beard = new BeardAsset { packageName = "", type = MakeupAssetType.Beard, beardTex = Mask() };
            var codes = new List<int>();

            role.AddComponent<BeardAssetQHumanComponent>().Bind(makeup, beard, codes.Add);

            // No frame is stepped after Bind, so the success code must have been reported, exactly
            // once, by the time Bind returns.
            Assert.Equal([OrvyAvatarErrorCode.SUCCESS], codes);
            var target = makeup.baseInfo.faceMaterials.Single();
            var output = Assert.IsType<RenderTexture>(target.GetTexture("_MakeupTex"));
            var pixels = output.ReadPixels();
            // Samples rows 0, 5, 10 and so on up to 30, at x = 3 inside the beard half and x = 29
            // inside the empty half. Both columns keep clear of the border at x = 16, where
            // filtering could mix the two.
            for (int y = 0; y < Size; y += 5)
            {
                var bearded = Pixels.At(pixels, Size, 3, y);
                // Allows a total error of 6 over red, green and blue together, for rounding on the
                // way through the shader, and asks for nearly full alpha.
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

/// <summary>The combine shader's CPU form (what the headless device runs) against the OpenGL program.</summary>
[Collection(GlCollection.Name)]
public sealed class TexturesCombinerTests(GlThread gl)
{
    private const int Size = 16;

    [Fact]
    public void The_cpu_form_matches_the_gpu_program_for_masks_pictures_and_partial_cover() => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        try
        {
            var material = new Material(Shader.Find(BuiltinShaders.TexturesCombiner)!);
            // Alpha rises with x from 0 to 240 in steps of 16, which gives the comparison partly
            // covered pixels. The byte cast holds only while Size is at most 16: x = 16 would wrap
            // round to 0.
            material.SetTexture("_Tex0", Layer(3, (x, y) => new Color32(200, 40, 40, (byte)(x * 16))));
            material.SetColor("_Color0", new Color(0f, 0f, 0f, 0f));
            material.SetTexture("_Tex1", Layer(5, (x, y) => new Color32((byte)(y * 16), 0, 0, 255)));
            material.SetColor("_Color1", new Color(0.1f, 0.9f, 0.3f, 0.7f));
            // One slot is left without a texture though its colour is full white, so both forms
            // must also agree on how a missing texture is treated.
            material.SetTexture("_Tex2", null);
            material.SetColor("_Color2", new Color(1f, 1f, 1f, 1f));
            var input = new RenderTexture(Size, Size, 0, RenderTextureFormat.RGBA8, "in");
            Graphics.Clear(input, new Color(0f, 0f, 0f, 0f));
            var output = new RenderTexture(Size, Size, 0, RenderTextureFormat.RGBA8, "out");

            Graphics.Blit(input, output, material);
            var gpu = output.ReadPixels();
            var cpu = new byte[Size * Size * 4];
            // The zeroed array stands for the input texture that was cleared to transparent black,
            // so both forms start from the same source.
            TexturesCombinerShader.Run(material, new byte[Size * Size * 4], Size, Size, cpu, Size, Size);

            for (int i = 0; i < cpu.Length; i++)
            {
                Assert.True(Math.Abs(cpu[i] - gpu[i]) <= 3, $"byte {i}: cpu {cpu[i]}, gpu {gpu[i]}");
            }

            // Every fourth byte is an alpha. Finding one strictly between 0 and 255 shows that
            // partial cover was reached; two outputs that were merely blank would match as well
            // and prove nothing.
            Assert.Contains(cpu.Where((_, i) => i % 4 == 3), a => a is > 0 and < 255);
        }
        finally
        {
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    });

    /// <summary>
    /// The seed goes only into the texture's name. Point filtering keeps neighbouring texels from
    /// blending, so each output pixel can be compared against a single texel.
    /// </summary>
    private static Texture2D Layer(int seed, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(Size, Size, TextureFormat.RGBA32, "layer" + seed) { FilterMode = FilterMode.Point };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, pixel(x, y));
            }
        }

        texture.Apply();
        return texture;
    }
}
