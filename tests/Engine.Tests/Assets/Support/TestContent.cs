using System.Numerics;

namespace Engine.Tests.Assets.Support;

/// <summary>
/// Test archives, written once per test run into a temporary folder by the same writer Authoring
/// uses: "sample.archive" (a data asset with a texture, a material, a mesh and a rigged template)
/// and "resources.archive" (an empty "RoomManager" template).
/// </summary>
public static class TestContent
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The folder holding the test archives; removed when the test process ends.</summary>
    public static string Folder => Built.Value;

    public static string SamplePath => Path.Combine(Folder, "sample.archive");

    /// <summary>Makes the sample content afresh; <paramref name="shader"/> is the registered test shader.</summary>
    public static AssetArchiveWriter SampleWriter(Shader shader)
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGBA32, "tex") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                texture.SetPixel(x, y, new Color32((byte)(x * 80), (byte)(y * 200), 7, (byte)(255 - x)));
        var material = new Material(shader, "mat") { Color = new Color(0.25f, 0.5f, 0.75f, 1f), MainTexture = texture };
        material.EnableKeyword("_GLOW");
        var mesh = Meshes.Skinned("body");

        var root = SceneObject.CreateDetached("Rig");
        var hips = SceneObject.CreateDetached("Hips");
        hips.Transform.SetParent(root.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spine = SceneObject.CreateDetached("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        var holder = root.AddComponent<BoneHolder>();
        holder.bones = [hips.Transform, spine.Transform];
        holder.rootBone = hips.Transform;
        holder.mesh = mesh;
        holder.materials = [material];
        holder.peer = holder;
        var template = new Template(root);

        var data = new SampleData
        {
            Name = "data",
            texture = texture,
            material = material,
            template = template,
            templateRoot = root,
            count = 42,
            label = "hello",
            ratio = float.PositiveInfinity,
            points = [new Vector3(1, 2, 3)],
            parts = [new SamplePart { name = "left", kind = SampleKind.Hand, rotation = Quaternion.Identity }],
            Tint = new Color(1, 0, 0, 0.5f),
        };
        data.other = data;

        var writer = new AssetArchiveWriter();
        writer.Add(data);
        writer.Add(new TextAsset("a text", "notes"));
        return writer;
    }

    private static string Build()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        // The writer keeps shaders by registered name, so the test shader must be registered
        // whichever test happens to build the content first.
        var shader = Shader.Find(ArchiveTest.ShaderName);
        if (shader is null)
        {
            shader = new Shader(ArchiveTest.ShaderName, "", "", []);
            Shader.Register(shader);
        }
        SampleWriter(shader).Write(Path.Combine(folder, "sample.archive"));
        var resources = new AssetArchiveWriter();
        resources.Add(new Template("RoomManager"));
        resources.Write(Path.Combine(folder, Resources.ArchiveFileName));
        return folder;
    }
}

/// <summary>Small meshes for tests.</summary>
public static class Meshes
{
    /// <summary>A skinned quad with every stream, two sub-meshes, bind poses and a two-frame blend shape.</summary>
    public static Mesh Skinned(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Tangents = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            UV2 = [new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)],
            Colors = [Color.White, Color.Black, Color.White, Color.Black],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.SetBoneWeights([1, 2, 0, 3], [new(0, 1f), new(0, 0.5f), new(1, 0.5f), new(0, 0.2f), new(1, 0.3f), new(1, 0.5f)]);
        mesh.AddBlendShapeFrame("smile", 50f, [Vector3.UnitZ, Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector3.UnitY, Vector3.Zero, Vector3.Zero, Vector3.Zero]);
        mesh.AddBlendShapeFrame("smile", 100f, [Vector3.UnitX, Vector3.Zero, Vector3.Zero, Vector3.UnitX]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
