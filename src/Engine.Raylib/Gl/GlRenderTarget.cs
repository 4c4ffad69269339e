using Raylib_cs;

namespace Engine.Raylib.Gl;

/// <summary>
/// A framebuffer with one colour texture (RGBA8 or half-float RGBA) and an optional 16- or 24-bit
/// depth buffer. It can be released (GPU memory freed, settings kept) and created again; binding a
/// released target creates it first. The colour texture's GL name is its native id.
/// </summary>
public sealed unsafe class GlRenderTarget : IDisposable
{
    private uint framebuffer;
    private uint colorTexture;
    private uint depthBuffer;

    /// <summary>Describes a target; GPU memory is allocated at once.</summary>
    public GlRenderTarget(int width, int height, GlColorFormat format = GlColorFormat.Rgba8, int depthBits = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depthBits is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits must be 0, 16 or 24.");
        }
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown colour format.");
        }
        Width = width;
        Height = height;
        Format = format;
        DepthBits = depthBits;
        Create();
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour storage.</summary>
    public GlColorFormat Format { get; }

    /// <summary>0 (no depth buffer), 16 or 24.</summary>
    public int DepthBits { get; }

    /// <summary>Whether GPU memory is allocated.</summary>
    public bool IsCreated => framebuffer != 0;

    /// <summary>The GL name of the colour texture; non-zero while created, 0 once released.</summary>
    public uint NativeId => colorTexture;

    /// <summary>The GL framebuffer name; 0 while released.</summary>
    public uint Framebuffer => framebuffer;

    /// <summary>Allocates the GPU objects; does nothing when they exist.</summary>
    /// <exception cref="InvalidOperationException">The driver rejected the combination of formats.</exception>
    public unsafe void Create()
    {
        GlContext.RequireCurrent();
        if (IsCreated)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        int previous;
        Gl.GetIntegerv(Gl.FramebufferBinding, &previous);

        uint name;
        Gl.GenTextures(1, &name);
        colorTexture = name;
        Gl.BindTexture(Gl.Texture2D, colorTexture);
        var (internalFormat, type) = Format == GlColorFormat.Rgba16F ? (Gl.Rgba16F, Gl.HalfFloat) : (Gl.Rgba8, Gl.UnsignedByte);
        Gl.TexImage2D(Gl.Texture2D, 0, internalFormat, Width, Height, 0, Gl.Rgba, type, null);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);

        Gl.GenFramebuffers(1, &name);
        framebuffer = name;
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, colorTexture, 0);
        if (DepthBits > 0)
        {
            Gl.GenRenderbuffers(1, &name);
            depthBuffer = name;
            Gl.BindRenderbuffer(Gl.Renderbuffer, depthBuffer);
            Gl.RenderbufferStorage(Gl.Renderbuffer, DepthBits == 16 ? Gl.DepthComponent16 : Gl.DepthComponent24, Width, Height);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depthBuffer);
        }
        var status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
        Gl.BindFramebuffer(Gl.Framebuffer, (uint)previous);
        var error = Gl.GetError();
        if (status != Gl.FramebufferComplete || error != Gl.NoError)
        {
            Release();
            throw new InvalidOperationException(
                $"The driver cannot render into a {Width}x{Height} {Format} target with {DepthBits} depth bits " +
                $"(status 0x{status:X4}, error 0x{error:X4}).");
        }
    }

    /// <summary>Frees the GPU objects; the target can be created again with the same settings.</summary>
    public unsafe void Release()
    {
        if (!IsCreated && colorTexture == 0)
        {
            return;
        }
        GlContext.RequireCurrent();
        Rlgl.DrawRenderBatchActive();
        int bound;
        Gl.GetIntegerv(Gl.FramebufferBinding, &bound);
        if ((uint)bound == framebuffer)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }
        var name = framebuffer;
        if (name != 0)
        {
            Gl.DeleteFramebuffers(1, &name);
        }
        name = depthBuffer;
        if (name != 0)
        {
            Gl.DeleteRenderbuffers(1, &name);
        }
        name = colorTexture;
        if (name != 0)
        {
            Gl.DeleteTextures(1, &name);
        }
        framebuffer = depthBuffer = colorTexture = 0;
    }

    /// <summary>
    /// Makes this target the drawing destination with a viewport covering it, creating it first if it
    /// was released. Pending immediate geometry is flushed into the previous destination.
    /// </summary>
    public void Bind()
    {
        GlContext.RequireCurrent();
        Create();
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Clears colour to the given values and depth (when present) to far.</summary>
    public void Clear(float r, float g, float b, float a)
    {
        Bind();
        ClearBound(r, g, b, a, DepthBits > 0);
    }

    /// <summary>
    /// Reads the whole target into <paramref name="destination"/> as RGBA8, bottom row first, as GL
    /// stores it. Half-float colour is clamped to 0–1 and rounded to bytes.
    /// </summary>
    public unsafe void ReadPixels(Span<byte> destination)
    {
        var size = Width * Height * 4;
        if (destination.Length < size)
        {
            throw new ArgumentException($"Need {size} bytes for {Width}x{Height} RGBA8, got {destination.Length}.", nameof(destination));
        }
        Bind();
        Gl.ReadBuffer(Gl.ColorAttachment0);
        Gl.PixelStorei(Gl.PackAlignment, 1);
        fixed (byte* data = destination)
        {
            Gl.ReadPixels(0, 0, Width, Height, Gl.Rgba, Gl.UnsignedByte, data);
        }
        Gl.Check("reading back a render target");
    }

    /// <summary>Reads the whole target into a new RGBA8 array, bottom row first.</summary>
    public byte[] ReadPixels()
    {
        var pixels = new byte[Width * Height * 4];
        ReadPixels(pixels);
        return pixels;
    }

    /// <summary>Releases the GPU objects.</summary>
    public void Dispose() => Release();

    /// <summary>Clears whatever framebuffer is bound, with every mask that could hide the clear reset.</summary>
    internal static void ClearBound(float r, float g, float b, float a, bool depth)
    {
        Gl.Disable(Gl.ScissorTest);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.ClearColor(r, g, b, a);
        var bits = Gl.ColorBufferBit;
        if (depth)
        {
            Gl.DepthMask(1);
            Gl.ClearDepth(1.0);
            bits |= Gl.DepthBufferBit;
        }
        Gl.Clear(bits);
    }
}
