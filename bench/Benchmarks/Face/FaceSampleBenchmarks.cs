using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace Benchmarks.Face;

/// <summary>
/// One tracked frame for every role: the host's 2096-byte face record through the bridge entry, the
/// record read, the expression part (rules and binders of a 52-shape face), the tongue and neck, and
/// binder step that writes the weights to the mesh (run directly: the engine's whole frame costs more
/// than all of this, and is measured alone for reference). Compare the bridge road with the direct
/// expression call (the record read and entry cost) and the roles counts with each other (scaling).
/// </summary>
[MemoryDiagnoser]
public unsafe class FaceSampleBenchmarks
{
    private const int VertexCount = 3_000;

    private readonly List<(int Handle, OrvyAvatarController Controller)> _roles = [];
    private readonly List<BlendShapeBinder> _binders = [];
    private nint _record;
    private OrvyExpression _expression = null!;
    private int _frame;

    [Params(1, 10, 50)]
    public int Roles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        EngineMainThread.Bind();
        var mesh = FaceMesh();
        for (int r = 0; r < Roles; r++)
        {
            _roles.Add(Role(mesh, r + 1));
        }

        World.Step(1f / 30f);
        foreach (var (_, controller) in _roles)
        {
            _binders.AddRange(controller.GetComponentsInChildren<BlendShapeBinder>());
        }

        _record = Marshal.AllocHGlobal(OrvyFaceExpression.NativeSize);
        new Span<byte>((void*)_record, OrvyFaceExpression.NativeSize).Clear();
        _expression = new OrvyExpression { expressions = new float[BlendShapeDefine.EXPRESSION_NUM] };
    }

    [GlobalCleanup]
    public void Cleanup() => Marshal.FreeHGlobal(_record);

    [Benchmark(Baseline = true)]
    public void ThroughTheBridge()
    {
        WriteSample();
        // The host calls the entry through the address the avatar record hands it.
        delegate* unmanaged[Cdecl]<int, long, void> entry = &PvAvatarComponentBridge.SetFaceExpressionsImpl;
        foreach (var (handle, _) in _roles)
        {
            entry(handle, _record);
        }

        WriteToMeshes();
    }

    [Benchmark]
    public void DirectToTheExpressionPart()
    {
        WriteSample();
        var weights = new Span<float>((byte*)_record + 16, BlendShapeDefine.EXPRESSION_NUM);
        weights.CopyTo(_expression.expressions);
        _expression.angleY = ((float*)_record)[2];
        foreach (var (_, controller) in _roles)
        {
            controller.SetExpressions(_expression);
        }

        WriteToMeshes();
    }

    /// <summary>The same frame with no sample: what the engine's frame costs on its own.</summary>
    [Benchmark]
    public void FrameWithoutSample() => World.Step(1f / 30f);

    private void WriteToMeshes()
    {
        foreach (var binder in _binders)
        {
            binder.ApplyPendingWeights();
        }
    }

    /// <summary>A changing sample each frame, so every binder has new weights to write.</summary>
    private void WriteSample()
    {
        _frame++;
        var angles = (float*)_record;
        angles[2] = 10f * MathF.Sin(_frame * 0.1f);
        var weights = new Span<float>((byte*)_record + 16, BlendShapeDefine.EXPRESSION_NUM);
        for (int c = 0; c < weights.Length; c++)
        {
            weights[c] = 0.5f + 0.5f * MathF.Sin(_frame * 0.05f + c);
        }
    }

    private static (int, OrvyAvatarController) Role(Mesh mesh, long roleID)
    {
        var root = new SceneObject("role " + roleID);
        root.SetActive(false);
        var parent = root;
        foreach (var name in new[] { "Chest", "neckLower", "neckUpper", "head" })
        {
            var bone = new SceneObject(name);
            bone.Transform.SetParent(parent.Transform, false);
            parent = bone;
        }

        var face = new SceneObject("face");
        face.Transform.SetParent(root.Transform, false);
        face.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        var tongue = new AnimationClip("tongue") { Length = 1f };
        tongue.SetPositionCurve("Chest/neckLower/neckUpper/head", Vector3Curve.Linear((0f, Vector3.Zero), (1f, Vector3.UnitZ * 0.01f)));
        root.AddComponent<OrvyAvatarAnimation>().TongueAnimation = tongue;
        var controller = root.AddComponent<OrvyAvatarController>();
        controller.enableExpress = true;
        controller.ExpressionObjects = [face];
        root.SetActive(true);
        controller.init("bench/role.template");
        controller.InitComponent(roleID, null);
        var adapter = root.AddComponent<PvAvatarComponent>();
        return (BehaviourBridge.PutObject(adapter), controller);
    }

    /// <summary>A face of <see cref="VertexCount"/> vertices with one shape per channel, each moving a tenth of them.</summary>
    private static Mesh FaceMesh()
    {
        var random = new Random(11);
        var vertices = new Vector3[VertexCount];
        for (int v = 0; v < VertexCount; v++)
        {
            vertices[v] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
        }

        var mesh = new Mesh("bench face") { Vertices = vertices, Normals = Enumerable.Repeat(Vector3.UnitZ, VertexCount).ToArray() };
        foreach (var name in BlendShapeDefine.EXPRESSION_NAMES)
        {
            var deltas = new Vector3[VertexCount];
            for (int k = 0; k < VertexCount / 10; k++)
            {
                deltas[random.Next(VertexCount)] = new Vector3(0f, 0.01f, 0.002f);
            }

            mesh.AddBlendShapeFrame("head." + name, 100f, deltas);
        }

        return mesh;
    }
}
