using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks.Frame;

/// <summary>
/// A headless device that adds up the time spent clearing targets: the screen clear of
/// <see cref="BeginFrame"/>, explicit clears and each camera's clear in <see cref="RenderCamera"/> (the headless device
/// rasterises nothing, so a camera's rendering there is its clear and draw bookkeeping).
/// </summary>
internal sealed class TimingDevice(HeadlessDevice inner) : IGraphicsDevice
{
    /// <summary>Stopwatch ticks spent clearing since the last <see cref="TakeClearTicks"/>.</summary>
    private long _clearTicks;

    public string Name => inner.Name;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    /// <summary>The ticks spent clearing since the last call, then starts counting afresh.</summary>
    public long TakeClearTicks()
    {
        long t = _clearTicks;
        _clearTicks = 0;
        return t;
    }

    public long GetNativeTextureId(Texture texture) => inner.GetNativeTextureId(texture);
    public bool CreateRenderTexture(RenderTexture texture) => inner.CreateRenderTexture(texture);
    public void ReadPixels(RenderTexture? source, Span<byte> destination) => inner.ReadPixels(source, destination);

    public void RenderCamera(in CameraSetup setup, ReadOnlySpan<DrawCall> draws)
    {
        long start = Stopwatch.GetTimestamp();
        inner.RenderCamera(setup, draws);
        _clearTicks += Stopwatch.GetTimestamp() - start;
    }

    public void DrawImmediate(ImmediateTopology topology, ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToClip, in CameraSetup into) =>
        inner.DrawImmediate(topology, points, color, objectToClip, into);

    public void Blit(Texture? source, RenderTexture target, Material? material) => inner.Blit(source, target, material);

    public void Clear(RenderTexture target, Color color)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Clear(target, color);
        _clearTicks += Stopwatch.GetTimestamp() - start;
    }
    public ICanvasRenderer? BindCanvasTarget(RenderTexture? target) => inner.BindCanvasTarget(target);

    public void BeginFrame()
    {
        long start = Stopwatch.GetTimestamp();
        inner.BeginFrame();
        _clearTicks += Stopwatch.GetTimestamp() - start;
    }

    public void EndFrame() => inner.EndFrame();
    public void Flush() => inner.Flush();
    public void Dispose() => inner.Dispose();
}
