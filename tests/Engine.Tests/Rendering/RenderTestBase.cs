/*
 * Gives render tests a recording device and short builders for quads, cameras and lit materials.
 * The constructor installs the device as the current one before a test body runs, and xUnit
 * constructs the class anew for each test, so recorded draws do not carry over.
 */
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>World tests with a fresh recording headless device of a small screen.</summary>
public abstract class RenderTestBase : WorldTest
{
    protected RenderTestBase()
    {
        Device = new HeadlessDevice(8, 6) { RecordDrawCalls = true };
        GraphicsDevice.Current = Device;
    }

    protected HeadlessDevice Device { get; }

    protected static Mesh Quad(string name = "quad")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
        };
        // Two triangles share the edge between vertices 1 and 2 and wind the same way, so both
        // face the same side.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return mesh;
    }

    protected static MeshRenderer AddQuad(string name, int layer, Material material)
    {
        var obj = new SceneObject(name) { Layer = layer };
        // Each call builds its own mesh, so a test can add sub meshes to one quad without changing
        // another.
        obj.AddComponent<MeshFilter>().SharedMesh = Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [material];
        return renderer;
    }

    protected static Camera AddCamera(string name, int mask, RenderTexture? target = null, float depth = 0f)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.TargetTexture = target;
        camera.Depth = depth;
        return camera;
    }

    protected static Material Lit(string name = "lit") => new(Shader.Find(BuiltinShaders.Lit)!, name);
}
