using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Raylib.Gl;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// The CPU deformer on the C reference loop's workload (10,000 vertices, 60 bones, 4 influences, 52
/// blend shapes, 20 active), alone and followed by the upload of its output into a dynamic GL mesh
/// buffer, the path the OpenGL device takes every frame a skinned mesh moves. The upload case opens a hidden window and
/// needs a display (DISPLAY).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class DeformerBenchmarks
{
    private ReferenceWorkload _work = null!;
    private SkinDeformer _deformer = null!;
    private GlContext? _context;
    private GlMeshBuffer? _buffer;
    private bool _flip;

    [GlobalSetup(Target = nameof(Deform))]
    public void SetupDeform()
    {
        _work = new ReferenceWorkload();
        _deformer = new SkinDeformer();
        _deformer.Deform(_work.Mesh, _work.Weights, _work.PoseA, skinning: true);
    }

    [GlobalSetup(Target = nameof(DeformAndUpload))]
    public void SetupUpload()
    {
        SetupDeform();
        _context = GlContext.Open(64, 64, "deformer benchmark", hidden: true);
        var output = _deformer.Output!;
        _buffer = new GlMeshBuffer(output.Positions, output.Normals, default, default, [_work.Mesh.GetTriangles(0)], dynamic: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffer?.Dispose();
        _context?.Dispose();
    }

    /// <summary>One full deformation: blend shapes, then skinning with a changed pose.</summary>
    [Benchmark(Baseline = true)]
    public int Deform()
    {
        _flip = !_flip;
        _deformer.Deform(_work.Mesh, _work.Weights, _flip ? _work.PoseB : _work.PoseA, skinning: true);
        return _deformer.Output!.Version;
    }

    /// <summary>One deformation and the upload of its positions and normals.</summary>
    [Benchmark]
    public bool DeformAndUpload()
    {
        Deform();
        var output = _deformer.Output!;
        return _buffer!.UpdateDeformed(output.Positions, output.Normals);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new VerticesPerSecondColumn());
    }
}
