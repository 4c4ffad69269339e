using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib.Gl;

/// <summary>
/// Owns the one OpenGL context of the process: a Raylib window (optionally hidden, for tests and
/// off-screen work) with vsync off. Every GL object of this layer may only be used on the thread that
/// opened the context, while it is open; a call from any other thread throws instead of corrupting
/// driver state. Raylib keeps its window in global state, so only one context can be open at a time.
/// </summary>
public sealed unsafe class GlContext : IDisposable
{
    /// <summary>The default window width in pixels.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>The default window height in pixels.</summary>
    public const int DefaultHeight = 720;

    private static readonly object OpenLock = new();
    private static GlContext? current;

    private readonly int ownerThread;
    private GlBlitter? blitter;
    private GlImmediate? immediate;

    private GlContext(int width, int height, bool hidden, int ownerThread)
    {
        Width = width;
        Height = height;
        IsHidden = hidden;
        this.ownerThread = ownerThread;
    }

    /// <summary>
    /// Opens the window and makes its context current on the calling thread, which becomes the only
    /// thread allowed to use GL through this layer.
    /// </summary>
    /// <exception cref="InvalidOperationException">A context is already open, or the window could not be created.</exception>
    public static GlContext Open(int width = DefaultWidth, int height = DefaultHeight, string title = "Engine", bool hidden = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(title);
        lock (OpenLock)
        {
            if (current != null)
            {
                throw new InvalidOperationException("An OpenGL context is already open; close it before opening another.");
            }
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
            // No vsync: pacing is the frame loop's job, and tests must never wait on a display refresh.
            RaylibApi.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : 0);
            RaylibApi.InitWindow(width, height, title);
            if (!RaylibApi.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be created; is a display (DISPLAY) with OpenGL 3.3 available?");
            }
            RaylibApi.SetTargetFPS(0);
            // Escape is a key like any other for the scene; only the window's close button asks to quit.
            RaylibApi.SetExitKey(KeyboardKey.Null);
            Gl.Load();
            var context = new GlContext(width, height, hidden, Environment.CurrentManagedThreadId);
            current = context;
            // Raylib culls back faces by default; this layer's geometry comes in either winding.
            Rlgl.DisableBackfaceCulling();
            return context;
        }
    }

    /// <summary>The open context, or null.</summary>
    public static GlContext? Current => current;

    /// <summary>The window width in pixels.</summary>
    public int Width { get; }

    /// <summary>The window height in pixels.</summary>
    public int Height { get; }

    /// <summary>Whether the window was opened hidden.</summary>
    public bool IsHidden { get; }

    /// <summary>Whether the context is still open.</summary>
    public bool IsOpen => ReferenceEquals(current, this);

    /// <summary>Whether the user asked to close the window with its close button.</summary>
    public bool CloseRequested
    {
        get
        {
            CheckAccess();
            return RaylibApi.WindowShouldClose();
        }
    }

    /// <summary>The name of a 1×1 opaque white texture, for samplers that have nothing bound.</summary>
    public uint WhiteTexture
    {
        get
        {
            CheckAccess();
            return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>The full-screen blit helper of this context.</summary>
    public GlBlitter Blitter
    {
        get
        {
            CheckAccess();
            return blitter ??= new GlBlitter();
        }
    }

    /// <summary>The immediate line and triangle drawer of this context.</summary>
    public GlImmediate Immediate
    {
        get
        {
            CheckAccess();
            return immediate ??= new GlImmediate();
        }
    }

    /// <summary>
    /// Throws unless a context is open and the caller is on its thread. Every GL object calls this
    /// before touching the driver.
    /// </summary>
    public static void RequireCurrent()
    {
        var context = current ?? throw new InvalidOperationException("No OpenGL context is open.");
        context.CheckAccess();
    }

    /// <summary>Starts a window frame: the default framebuffer is bound with the window's viewport.</summary>
    public void BeginFrame()
    {
        CheckAccess();
        RaylibApi.BeginDrawing();
        BindWindow();
    }

    /// <summary>Binds the window's framebuffer and viewport as the drawing target.</summary>
    public void BindWindow()
    {
        CheckAccess();
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Clears the window to a colour (values as stored, no curve applied) and its depth to far.</summary>
    public void ClearWindow(float r, float g, float b, float a)
    {
        BindWindow();
        GlRenderTarget.ClearBound(r, g, b, a, true);
    }

    /// <summary>
    /// Draws a texture over the whole window with the sRGB curve applied: targets hold linear colour,
    /// the window shows encoded colour.
    /// </summary>
    public void Present(uint texture)
    {
        CheckAccess();
        BindWindow();
        Blitter.Present(texture);
    }

    /// <summary>
    /// Writes the window's current back buffer (what the next <see cref="EndFrame"/> shows) as a PNG.
    /// Call after drawing and before <see cref="EndFrame"/>.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckAccess();
        BindWindow();
        var pixels = new byte[Width * Height * 4];
        unsafe
        {
            Gl.ReadBuffer(Gl.Back);
            Gl.PixelStorei(Gl.PackAlignment, 1);
            fixed (byte* data = pixels)
            {
                Gl.ReadPixels(0, 0, Width, Height, Gl.Rgba, Gl.UnsignedByte, data);
            }
        }
        Gl.Check("reading the window");
        GlImageFile.WritePng(path, pixels, Width, Height, bottomRowFirst: true);
    }

    /// <summary>Ends a window frame: shows the back buffer and polls window and input events.</summary>
    public void EndFrame()
    {
        CheckAccess();
        BindWindow();
        RaylibApi.EndDrawing();
    }

    /// <summary>Closes the window and frees the context; GL objects still alive must not be used afterwards.</summary>
    public void Dispose()
    {
        lock (OpenLock)
        {
            if (!IsOpen)
            {
                return;
            }
            CheckAccess();
            blitter?.Dispose();
            immediate = null;
            blitter = null;
            RaylibApi.CloseWindow();
            current = null;
        }
    }

    private void CheckAccess()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("The OpenGL context is closed.");
        }
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException(
                "OpenGL is used from a thread that does not own the context; marshal the call onto the thread that opened it.");
        }
    }
}
