using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// The headless device's share of a frame: an empty frame (the screen's clear) and a camera's
/// 720×1280 target cleared and read back, each beside a bare <see cref="Span{T}.Fill"/> of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private const int ScreenWidth = 1280, ScreenHeight = 720, TargetWidth = 720, TargetHeight = 1280;

    private readonly byte[] _screenBytes = new byte[ScreenWidth * ScreenHeight * 4];
    private readonly byte[] _readBack = new byte[TargetWidth * TargetHeight * 4];
    private readonly byte[] _spare = new byte[TargetWidth * TargetHeight * 4];
    private HeadlessDevice _device = null!;
    private RenderTexture _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _device = new HeadlessDevice(ScreenWidth, ScreenHeight);
        GraphicsDevice.Current = _device;
        RenderSystem.For(World.Current);
        _target = new RenderTexture(TargetWidth, TargetHeight, 16);
        _target.Create();
        World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    /// <summary>Filling the screen's bytes with one colour, the least a clear can cost.</summary>
    [Benchmark(Baseline = true)]
    public void Span_fill_screen_bytes() => _screenBytes.AsSpan().Fill(0x7f);

    /// <summary>A frame with nothing to render: the render stage begins and ends a frame on the device.</summary>
    [Benchmark]
    public void Empty_frame() => World.Step(1f / 60f);

    /// <summary>A camera's clear of a capture-sized target, then a read-back of it.</summary>
    [Benchmark]
    public void Clear_and_read_target()
    {
        var setup = new CameraSetup(null, _target, new RectInt(0, 0, TargetWidth, TargetHeight), new Color(0.2f, 0.3f, 0.4f, 1f),
            Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, default);
        _device.RenderCamera(setup, []);
        _device.ReadPixels(_target, _readBack);
    }

    /// <summary>Filling the target's bytes, then copying them, the least a clear and a read-back can cost.</summary>
    [Benchmark]
    public void Span_fill_and_copy_target_bytes()
    {
        _spare.AsSpan().Fill(0x33);
        _spare.AsSpan().CopyTo(_readBack);
    }
}
