/*
 * Exercises the OpenGL device through the engine's own calls and judges it by the pixels read
 * back, or by its upload counter. Each test runs inside WithDevice, which provides a clean world
 * and a current device and takes both away afterwards. Within it, AddQuad and AddCamera build a
 * small scene, World.Step or an explicit Render or Blit draws it, and ReadPixels fetches the
 * result. AddCamera paints a blue background unless a test changes it, so blue in a picture means
 * that nothing was drawn there.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Engine.Rendering;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Device;

[Collection(GlCollection.Name)]
public sealed class OpenGlDeviceTests(GlThread gl)
{
    /// <summary>
    /// Each layer pulls the colour towards its tint by mask alpha times tint alpha; the mask's own
    /// colour is ignored. A mask of 1 with a tint alpha of 0.5 goes halfway. The output alpha is
    /// fixed at 1, whatever the source holds.
    /// </summary>
    private const string ThreeLayers = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _Tex0;
        uniform sampler2D _Tex1;
        uniform sampler2D _Tex2;
        uniform vec4 _Color0;
        uniform vec4 _Color1;
        uniform vec4 _Color2;
        in vec2 v_uv0;
        out vec4 fragColor;
        vec3 layer(vec3 under, sampler2D mask, vec4 tint)
        {
            return mix(under, tint.rgb, texture(mask, v_uv0).a * tint.a);
        }
        void main()
        {
            vec3 c = texture(_MainTex, v_uv0).rgb;
            c = layer(c, _Tex0, _Color0);
            c = layer(c, _Tex1, _Color1);
            c = layer(c, _Tex2, _Color2);
            fragColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies the two samples, so a white second texture leaves the first unchanged, and a
    /// mix-up of the two samplers shows in the result.
    /// </summary>
    private const string TwoTextures = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _Second;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv0) * texture(_Second, v_uv0);
        }
        """;

    [Fact]
    public void Two_cameras_on_different_layers_fill_their_textures_with_only_their_objects() => WithDevice(device =>
    {
        var red = new RenderTexture(16, 16, 24, RenderTextureFormat.RGBA8, "red view");
        var green = new RenderTexture(16, 16, 24, RenderTextureFormat.RGBAHalf, "green view");
        // The red quad is nearer than the green one and both sit on the view axis. If culling by
        // layer failed, red would hide green in the second camera's picture too.
        AddQuad(layer: 9, new Color(1, 0, 0, 1), z: 5f);
        AddQuad(layer: 10, new Color(0, 1, 0, 1), z: 6f);
        AddCamera(1 << 9, red);
        AddCamera(1 << 10, green);

        World.Step(0.1f);

        var a = red.ReadPixels();
        var b = green.ReadPixels();
        Pixels.Near((255, 0, 0, 255), Pixels.At(a, 16, 8, 8));
        Pixels.Near((0, 255, 0, 255), Pixels.At(b, 16, 8, 8));
        // The corners show each camera's background: the other layer's quad is nowhere.
        Pixels.Near((0, 0, 255, 255), Pixels.At(a, 16, 0, 0));
        Pixels.Near((0, 0, 255, 255), Pixels.At(b, 16, 15, 15));
    });

    [Fact]
    public void A_blit_through_a_three_layer_material_composes_the_layers_over_the_source() => WithDevice(device =>
    {
        var shader = new Shader("Test/ThreeLayers", BuiltinShaders.FullScreenVertex, ThreeLayers,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Tex0", ShaderPropertyKind.Texture), new ShaderProperty("_Color0", ShaderPropertyKind.Color),
            new ShaderProperty("_Tex1", ShaderPropertyKind.Texture), new ShaderProperty("_Color1", ShaderPropertyKind.Color),
            new ShaderProperty("_Tex2", ShaderPropertyKind.Texture), new ShaderProperty("_Color2", ShaderPropertyKind.Color),
        ]);
        var material = new Material(shader);
        material.SetTexture("_Tex0", Texture(2, 1, [0, 0, 0, 255, 0, 0, 0, 0]));   // left half only
        material.SetColor("_Color0", new Color(0, 1, 0, 1));
        material.SetTexture("_Tex1", Texture(2, 1, [0, 0, 0, 255, 0, 0, 0, 255])); // everywhere
        material.SetColor("_Color1", new Color(0, 0, 1, 0.5f));
        material.SetColor("_Color2", new Color(1, 1, 1, 0));                          // no texture: white mask, but no strength
        // Two red pixels, one for each half of the masks, so that each output pixel follows its
        // own path through the layers.
        var source = Texture(2, 1, [255, 0, 0, 255, 255, 0, 0, 255]);
        var output = new RenderTexture(2, 1, 0);

        Graphics.Blit(source, output, material);

        var pixels = output.ReadPixels();
        // Left: red, then green, then half blue → (0, 0.5, 0.5); right: red, half blue → (0.5, 0, 0.5).
        Pixels.Near((0, 128, 128, 255), Pixels.At(pixels, 2, 0, 0));
        Pixels.Near((128, 0, 128, 255), Pixels.At(pixels, 2, 1, 0));
    });

    [Fact]
    public void A_half_float_target_with_16_bit_depth_has_a_native_id_and_reads_back_bottom_row_first() => WithDevice(device =>
    {
        var target = new RenderTexture(4, 4, 16, RenderTextureFormat.RGBAHalf, "captured");
        Assert.True(target.Create());
        long id = target.GetNativeTexturePtr();
        Assert.NotEqual(0L, id);

        var camera = AddCamera(-1, target);
        // The camera is drawn only by the explicit Render calls below, which keeps the moment of
        // each draw under the test's control.
        camera.Enabled = false;
        camera.BackgroundColor = new Color(1, 1, 0, 1);
        // Covers the lower half of the target, which is rows 0 and 1 of 4.
        camera.Rect = new Rect(0f, 0f, 1f, 0.5f);
        // Runs before the camera so that the rows outside its rectangle have known content: the
        // check at row 2 expects this black to have survived the render.
        Graphics.Blit(null, target);
        camera.Render();

        var pixels = target.ReadPixels();
        Pixels.Near((255, 255, 0, 255), Pixels.At(pixels, 4, 0, 0));
        // Row 1 is the last one inside the camera's rectangle and row 2 the first outside it. If
        // rows came back top first, yellow and black would change places.
        Pixels.Near((255, 255, 0, 255), Pixels.At(pixels, 4, 3, 1));
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 4, 0, 2));

        target.Release();
        Assert.False(target.IsCreated());
        // Rendering into a released target has to create it again. The new id is only required to
        // be non-zero, since the driver may hand out the same number as before.
        camera.Render();
        Assert.True(target.IsCreated());
        Assert.NotEqual(0L, target.GetNativeTexturePtr());
    });

    [Fact]
    public void Meshes_and_deformed_vertices_are_uploaded_only_when_they_changed() => WithDevice(device =>
    {
        var quad = AddQuad(layer: 0, Color.White, z: 5f);
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        var skinned = new SceneObject("skinned").AddComponent<SkinnedMeshRenderer>();
        var shaped = QuadMesh();
        shaped.AddBlendShapeFrame("up", 100f, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        skinned.SharedMesh = shaped;
        skinned.SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)!)];
        AddCamera(-1, new RenderTexture(8, 8));

        World.Step(0.1f, 3);
        // Three frames, but one upload for each of the two meshes.
        Assert.Equal(2, device.MeshUploadCount);
        int deformedVersion = skinned.Deformer!.Output!.Version;

        skinned.SetBlendShapeWeight(0, 50f);
        World.Step(0.1f, 2);
        // Two frames follow a single weight change, yet the version rises by one: the second frame
        // finds nothing new to deform. The upload count stays at 2, so deformed vertices do not
        // pass through that counter.
        Assert.Equal(deformedVersion + 1, skinned.Deformer!.Output!.Version);
        Assert.Equal(2, device.MeshUploadCount);

        // Marking the mesh as changed is enough for one more upload, even though its data is the
        // same.
        mesh.MarkChanged();
        World.Step(0.1f);
        Assert.Equal(3, device.MeshUploadCount);
    });

    [Fact]
    public void The_lit_shader_is_brighter_facing_the_light_and_ambient_alone_elsewhere() => WithDevice(device =>
    {
        var target = new RenderTexture(16, 16, 24);
        var quad = AddQuad(layer: 0, Color.White, z: 5f, shader: BuiltinShaders.Lit);
        // QuadMesh sets no normals, and lighting needs them. These point back at the camera,
        // against the light's first direction.
        quad.GetComponent<MeshFilter>()!.SharedMesh!.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        new SceneObject("ambient").AddComponent<AmbientLight>().Color = new Color(0.25f, 0.25f, 0.25f, 1);
        var light = new SceneObject("sun").AddComponent<Light>();
        var camera = AddCamera(-1, target);

        light.Transform.Rotation = Quaternion.Identity; // shines along +Z onto the quad's -Z face
        World.Step(0.1f);
        var lit = Pixels.At(target.ReadPixels(), 16, 8, 8);
        // Half a turn about Y makes the light shine along -Z, so it reaches the quad from behind
        // and adds nothing to the side the camera sees.
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // from behind
        World.Step(0.1f);
        var dark = Pixels.At(target.ReadPixels(), 16, 8, 8);

        Pixels.Near((255, 255, 255, 255), lit);
        // Ambient light alone: 0.25 × 255 = 63.75, which rounds to 64.
        Pixels.Near((64, 64, 64, 255), dark);
        _ = camera;
    });

    [Fact]
    public void A_first_draw_that_uploads_a_later_texture_keeps_the_earlier_samplers_texture() => WithDevice(device =>
    {
        // The second texture is uploaded while the first is already bound for the draw.
        var shader = new Shader("Test/TwoTextures", BuiltinShaders.LitVertex, TwoTextures,
            [new ShaderProperty("_MainTex", ShaderPropertyKind.Texture), new ShaderProperty("_Second", ShaderPropertyKind.Texture)]);
        var material = new Material(shader);
        material.SetTexture("_MainTex", Texture(1, 1, [255, 0, 0, 255]));
        material.SetTexture("_Second", Texture(1, 1, [255, 255, 255, 255]));
        var quad = AddQuad(layer: 0, Color.White, z: 5f);
        quad.GetComponent<MeshFilter>()!.SharedMesh!.UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        quad.SharedMaterials = [material];
        var target = new RenderTexture(8, 8, 24);
        AddCamera(-1, target);

        World.Step(0.1f);

        // Red times white is red. Had the upload of the white texture taken the place of the red
        // one, both samplers would read white and so would this pixel.
        Pixels.Near((255, 0, 0, 255), Pixels.At(target.ReadPixels(), 8, 4, 4));
    });

    [Fact]
    public void Immediate_triangles_from_an_after_render_listener_land_in_that_cameras_target() => WithDevice(device =>
    {
        var mine = new RenderTexture(8, 8, 24);
        var other = new RenderTexture(8, 8, 24);
        var camera = AddCamera(-1, mine);
        AddCamera(-1, other);
        // The event is static and outlives the test, so the finally block has to unsubscribe even
        // when the step throws; otherwise later tests would call Draw as well.
        Camera.Rendered += Draw;
        try
        {
            World.Step(0.1f);
        }
        finally
        {
            Camera.Rendered -= Draw;
        }
        Pixels.Near((255, 0, 255, 255), Pixels.At(mine.ReadPixels(), 8, 4, 4));
        // The second camera has the same settings and sees the same empty scene, so plain
        // background here shows that the triangle stayed in the first camera's target.
        Pixels.Near((0, 0, 255, 255), Pixels.At(other.ReadPixels(), 8, 4, 4));

        void Draw(Camera c, RenderTexture? target)
        {
            if (c == camera)
            {
                // A big triangle in front of the camera, placed by its matrix at z = 5.
                Graphics.DrawTriangles([new(-20, -20, 0), new(0, 20, 0), new(20, -20, 0)], new Color(1, 0, 1, 1), Matrix4x4.CreateTranslation(0, 0, 5));
            }
        }
    });

    /// <summary>
    /// Resets the world on both sides of the body, so no objects pass from one test to the next.
    /// The finally block runs after a failed assertion too: the world goes first, then a headless
    /// device becomes current, and only then is the OpenGL device disposed, so it is never current
    /// once disposed.
    /// </summary>
    private void WithDevice(Action<OpenGlDevice> body) => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        try
        {
            body(device);
        }
        finally
        {
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    });

    /// <summary>
    /// Expects four bytes per pixel, so a 2 by 1 texture takes 8. Point filtering keeps the two
    /// halves of a mask from bleeding into each other.
    /// </summary>
    private static Texture2D Texture(int width, int height, byte[] rgba)
    {
        var t = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        t.SetRawData(rgba);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds a new mesh on each call, so a test can change one quad's mesh without touching
    /// another's. It has no normals or UVs; tests that need them add their own. The two triangles
    /// share the edge between vertices 1 and 2 and wind the same way, so both face the same side.
    /// </summary>
    private static Mesh QuadMesh()
    {
        var mesh = new Mesh("quad") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)] };
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return mesh;
    }

    /// <summary>
    /// The mesh is 2 units wide and centred on the view axis at depth z. It covers the centre of
    /// the picture but, at the depths used here, not the corners, where the background stays
    /// visible. Returns the renderer, through which tests reach the mesh or swap the material.
    /// </summary>
    private static MeshRenderer AddQuad(int layer, Color color, float z, string shader = BuiltinShaders.UnlitColor)
    {
        var obj = new SceneObject("quad") { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
        var renderer = obj.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find(shader)!) { Color = color };
        renderer.SharedMaterials = [material];
        return renderer;
    }

    /// <summary>
    /// The mask has one bit per layer: 1 &lt;&lt; 9 shows layer 9 alone, and -1 has all bits set
    /// and shows every layer. The camera keeps its default position, so quads are placed in front
    /// of it at positive z.
    /// </summary>
    private static Camera AddCamera(int mask, RenderTexture target)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        return camera;
    }
}
