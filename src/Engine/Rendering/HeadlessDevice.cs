using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A graphics device without a GPU. Render targets (and the screen) are CPU buffers of RGBA8 that
/// cameras clear to their background; read-back returns them bottom row first. Meshes, immediate
/// geometry and shaders are not rasterised: a blit runs the CPU form of its material's shader
/// (<see cref="Shader.Software"/>) when the shader has one and otherwise copies its source (through
/// the display curve for <see cref="BuiltinShaders.DisplayEncode"/>), and drawing is only recorded,
/// when <see cref="RecordDrawCalls"/> is on, for tests to inspect.
/// Native ids are unique synthetic numbers, never reused in the process.
/// </summary>
public sealed class HeadlessDevice : IGraphicsDevice
{
    /// <summary>What every picture of this device lacks, written once when <see cref="WarnOnReadBack"/> is on.</summary>
    public const string NoMeshesWarning =
        "Headless pictures hold no meshes: the headless device draws only camera backgrounds and blits, so screenshots and GIFs come out flat; run with a window (a virtual display will do) to see the roles.";

    private static long s_lastId;

    private readonly HeadlessTarget _screen;
    private int _warned;

    /// <summary>Makes a device with a screen target of the given size.</summary>
    public HeadlessDevice(int screenWidth = 1280, int screenHeight = 720)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(screenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(screenHeight, 1);
        _screen = new HeadlessTarget(NextId(), screenWidth, screenHeight);
    }

    public string Name => "headless";

    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    /// <summary>Whether draws, immediate geometry and blits are appended to <see cref="Recorded"/>.</summary>
    public bool RecordDrawCalls { get; set; }

    /// <summary>What was drawn while <see cref="RecordDrawCalls"/> was on, in order.</summary>
    public List<RecordedDraw> Recorded { get; } = [];

    /// <summary>The renderer canvases are drawn with (a recording one in tests); none draws no canvases.</summary>
    public ICanvasRenderer? CanvasRenderer { get; set; }

    /// <summary>How many frames were ended.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Whether the first picture read back (a screenshot, a GIF frame) writes <see cref="NoMeshesWarning"/>
    /// to the engine console as a warning, once for this device. Off unless a program turns it on:
    /// tests read these pictures knowing what they hold.
    /// </summary>
    public bool WarnOnReadBack { get; set; }

    public long GetNativeTextureId(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is RenderTexture rt)
        {
            return Target(rt).Id;
        }
        if (texture.DeviceData is not HeadlessTextureId id)
        {
            texture.DeviceData?.Dispose();
            id = new HeadlessTextureId(NextId());
            texture.DeviceData = id;
        }
        return id.Id;
    }

    public ICanvasRenderer? BindCanvasTarget(RenderTexture? target) => CanvasRenderer;

    public bool CreateRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Target(texture);
        return true;
    }

    public void ReadPixels(RenderTexture? source, Span<byte> destination)
    {
        if (WarnOnReadBack && Interlocked.Exchange(ref _warned, 1) == 0)
        {
            EngineConsole.LogWarning(NoMeshesWarning);
        }

        var target = source is null ? _screen : Target(source);
        target.Pixels.CopyTo(destination);
    }

    public void RenderCamera(in CameraSetup setup, ReadOnlySpan<DrawCall> draws)
    {
        var target = setup.Target is null ? _screen : Target(setup.Target);
        target.Fill(setup.Viewport, setup.Background.ToColor32());
        if (!RecordDrawCalls)
        {
            return;
        }
        foreach (ref readonly var d in draws)
        {
            Recorded.Add(new RecordedDraw(RecordedDrawKind.Mesh, setup.Camera, setup.Target, d.Renderer, d.Mesh, d.SubMesh, d.Material, d.ObjectToWorld));
        }
    }

    public void DrawImmediate(ImmediateTopology topology, ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToClip, in CameraSetup into)
    {
        if (RecordDrawCalls)
        {
            var kind = topology == ImmediateTopology.Lines ? RecordedDrawKind.Lines : RecordedDrawKind.Triangles;
            Recorded.Add(new RecordedDraw(kind, into.Camera, into.Target, null, null, points.Length, null, objectToClip));
        }
    }

    public void Blit(Texture? source, RenderTexture target, Material? material)
    {
        ArgumentNullException.ThrowIfNull(target);
        var into = Target(target);
        if (material?.Shader.Software is { } software)
        {
            RunSoftware(software, material, source, into);
        }
        else if (source is RenderTexture rt)
        {
            if (ReferenceEquals(rt, target))
            {
                throw new ArgumentException("A blit cannot read the texture it writes.", nameof(source));
            }
            var from = Target(rt);
            into.CopyFrom(from.Pixels, from.Width, from.Height);
        }
        else if (source is Texture2D { IsReadable: true } t)
        {
            into.CopyFrom(t.GetRawData(), t.Width, t.Height);
        }
        else
        {
            into.Fill(new RectInt(0, 0, into.Width, into.Height), new Color32(0, 0, 0, 255));
        }
        if (material?.Shader.Name == BuiltinShaders.DisplayEncode)
        {
            into.DisplayEncode();
        }
        if (RecordDrawCalls)
        {
            Recorded.Add(new RecordedDraw(RecordedDrawKind.Blit, null, target, null, null, 0, material, Matrix4x4.Identity));
        }
    }

    public void Clear(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        var into = Target(target);
        into.Fill(new RectInt(0, 0, into.Width, into.Height), color.ToColor32());
    }

    public void BeginFrame() => _screen.Fill(new RectInt(0, 0, _screen.Width, _screen.Height), new Color32(0, 0, 0, 255));

    public void EndFrame() => FrameCount++;

    public void Flush()
    {
    }

    public void Dispose()
    {
    }

    private static void RunSoftware(SoftwareBlit software, Material material, Texture? source, HeadlessTarget into)
    {
        ReadOnlySpan<byte> pixels = [];
        int width = 0, height = 0;
        if (source is RenderTexture rt)
        {
            if (ReferenceEquals(rt.DeviceData, into))
            {
                throw new ArgumentException("A blit cannot read the texture it writes.", nameof(source));
            }
            var from = Target(rt);
            pixels = from.Pixels;
            width = from.Width;
            height = from.Height;
        }
        else if (source is Texture2D { IsReadable: true } t)
        {
            pixels = t.GetRawData();
            width = t.Width;
            height = t.Height;
        }
        software(material, pixels, width, height, into.Pixels, into.Width, into.Height);
    }

    private static long NextId() => Interlocked.Increment(ref s_lastId);

    private static HeadlessTarget Target(RenderTexture texture)
    {
        ObjectDisposedException.ThrowIf(texture.IsDestroyed, texture);
        if (texture.DeviceData is HeadlessTarget t)
        {
            return t;
        }
        // Whatever another device left behind belongs to that device; this one starts afresh.
        texture.DeviceData?.Dispose();
        t = new HeadlessTarget(NextId(), texture.Width, texture.Height);
        texture.DeviceData = t;
        return t;
    }

    private sealed class HeadlessTextureId(long id) : IDisposable
    {
        public long Id { get; } = id;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// One target's RGBA8 pixels. A clear of the whole target only notes its colour; the pixels are
    /// written, a whole pixel at a time, when something reads them or fills part of the target, so
    /// frames that nobody reads cost no filling.
    /// </summary>
    private sealed class HeadlessTarget : IDisposable
    {
        private byte[] _pixels;
        private bool _clearPending;
        private uint _clearValue;

        public HeadlessTarget(long id, int width, int height)
        {
            Id = id;
            Width = width;
            Height = height;
            _pixels = new byte[width * height * 4];
        }

        public long Id { get; }
        public int Width { get; }
        public int Height { get; }

        /// <summary>The pixels with every noted clear applied.</summary>
        public byte[] Pixels
        {
            get
            {
                if (_clearPending)
                {
                    _clearPending = false;
                    MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(_clearValue);
                }
                return _pixels;
            }
        }

        public void Fill(RectInt rect, Color32 c)
        {
            int x0 = Math.Clamp(rect.X, 0, Width), x1 = Math.Clamp(rect.XMax, 0, Width);
            int y0 = Math.Clamp(rect.Y, 0, Height), y1 = Math.Clamp(rect.YMax, 0, Height);
            if (x0 >= x1 || y0 >= y1)
            {
                return;
            }
            uint value = Packed(c);
            if (x0 == 0 && y0 == 0 && x1 == Width && y1 == Height)
            {
                _clearPending = _pixels.Length > 0;
                _clearValue = value;
                return;
            }
            var all = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
            for (int y = y0; y < y1; y++)
            {
                all.Slice(y * Width + x0, x1 - x0).Fill(value);
            }
        }

        /// <summary>Nearest-pixel copy of a bottom-row-first RGBA8 image of any size over the whole target.</summary>
        public void CopyFrom(ReadOnlySpan<byte> source, int width, int height)
        {
            _clearPending = false;
            if (width == Width && height == Height)
            {
                // Same size: every pixel maps onto itself.
                source[.._pixels.Length].CopyTo(_pixels);
                return;
            }
            var from = MemoryMarshal.Cast<byte, uint>(source);
            var into = MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan());
            for (int y = 0; y < Height; y++)
            {
                int sy = y * height / Height;
                var row = into.Slice(y * Width, Width);
                var sourceRow = from.Slice(sy * width, width);
                if (width == Width)
                {
                    sourceRow.CopyTo(row);
                    continue;
                }
                for (int x = 0; x < Width; x++)
                {
                    row[x] = sourceRow[x * width / Width];
                }
            }
        }

        public void Dispose()
        {
            _pixels = [];
            _clearPending = false;
        }

        /// <summary>The colour as the four bytes R, G, B, A in memory order, read as one value.</summary>
        private static uint Packed(Color32 c)
        {
            ReadOnlySpan<byte> bytes = [c.R, c.G, c.B, c.A];
            return MemoryMarshal.Read<uint>(bytes);
        }

        /// <summary>Applies the display curve of <see cref="BuiltinShaders.DisplayEncode"/> to every colour byte, rounding as an 8-bit target does; alpha stays.</summary>
        public void DisplayEncode()
        {
            var curve = s_displayCurve.Value;
            var pixels = Pixels;
            for (int i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = curve[pixels[i]];
                pixels[i + 1] = curve[pixels[i + 1]];
                pixels[i + 2] = curve[pixels[i + 2]];
            }
        }

        private static readonly Lazy<byte[]> s_displayCurve = new(() =>
            Enumerable.Range(0, 256).Select(c => (byte)MathF.Round(255f * MathF.Pow(c / 255f, BuiltinShaders.DisplayExponent))).ToArray());
    }
}

/// <summary>What a recorded headless draw was.</summary>
public enum RecordedDrawKind { Mesh, Lines, Triangles, Blit }

/// <summary>
/// One draw seen by the headless device: which camera drew what into which target. For immediate
/// geometry <see cref="SubMesh"/> holds the point count and <see cref="Matrix"/> the object-to-clip
/// matrix; for meshes the matrix is object-to-world.
/// </summary>
public readonly record struct RecordedDraw(
    RecordedDrawKind Kind,
    Camera? Camera,
    RenderTexture? Target,
    Renderer? Renderer,
    Mesh? Mesh,
    int SubMesh,
    Material? Material,
    Matrix4x4 Matrix);
