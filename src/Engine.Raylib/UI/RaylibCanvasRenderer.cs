using System.Numerics;
using System.Text;
using Engine.Raylib.Gl;
using Engine.UI;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws canvases with Raylib's 2D batch into whatever framebuffer is bound (the window or a
/// camera's target). <see cref="ICanvasRenderer.Begin"/> sets the viewport to the whole target and
/// its own projection; <see cref="ICanvasRenderer.End"/> flushes the batch and puts Raylib's matrices
/// back. Textures come from the resolver given at construction (the graphics device's own GPU
/// copies); without one, readable <see cref="Engine.Texture2D"/>s are uploaded and kept here until
/// their pixels change or the renderer is disposed.
/// </summary>
public sealed unsafe class RaylibCanvasRenderer : ICanvasRenderer, IDisposable
{
    private const int QuadsMode = 0x0007;
    private const float DefaultFontSize = 10f;
    private const int MaxCachedTexts = 256;

    private readonly Func<Texture, uint>? _resolveTexture;
    private readonly Dictionary<Texture, (uint Id, int Version)> _uploads = new();
    private readonly List<Texture> _stale = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Matrix4x4 _savedProjection;
    private Matrix4x4 _savedModelView;
    private int _height;
    private bool _drawing;

    /// <param name="resolveTexture">Answers the GL texture name of a texture, or 0 when it has none; null uploads textures here.</param>
    public RaylibCanvasRenderer(Func<Texture, uint>? resolveTexture = null)
    {
        _resolveTexture = resolveTexture;
    }

    /// <summary>
    /// Whether the target holds linear colour (a camera's target, shown later through the sRGB curve):
    /// then UI colours, which are display colours, are decoded before they are written. Texture texels
    /// are written as sampled.
    /// </summary>
    public bool LinearTarget { get; set; }

    public void Begin(int targetWidth, int targetHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(targetWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(targetHeight, 1);
        GlContext.RequireCurrent();
        if (_drawing)
        {
            throw new InvalidOperationException("A canvas pass is already under way.");
        }
        _drawing = true;
        _height = targetHeight;
        // Whatever was queued belongs to the previous matrices.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        // Raylib's text is laid out top-down, so the batch works with y down; rectangles are flipped on the way in.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0f, targetWidth, targetHeight, 0f, -1f, 1f);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        GlState.RestoreDefaults();
    }

    public void FillRect(Rect rect, Color color, Texture? texture, Rect uv)
    {
        RequireDrawing();
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : Resolve(texture);
        if (id == 0)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        float left = rect.X;
        float right = rect.XMax;
        float top = _height - rect.YMax;
        float bottom = _height - rect.Y;
        var c = Encode(color);
        Rlgl.SetTexture(id);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        // Texture coordinates are GL's: v = 0 is the texture's bottom row, drawn at the rectangle's bottom.
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        RequireDrawing();
        ArgumentNullException.ThrowIfNull(text);
        var c = Encode(color).ToColor32();
        fixed (byte* utf8 = Utf8(text))
        {
            RaylibApi.DrawTextEx(RaylibApi.GetFontDefault(), (sbyte*)utf8, new Vector2(topLeft.X, _height - topLeft.Y), fontSize, Spacing(fontSize),
                new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        GlContext.RequireCurrent();
        fixed (byte* utf8 = Utf8(text))
        {
            return RaylibApi.MeasureTextEx(RaylibApi.GetFontDefault(), (sbyte*)utf8, fontSize, Spacing(fontSize));
        }
    }

    public void End()
    {
        RequireDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        _drawing = false;
        DropStaleUploads();
    }

    /// <summary>Frees the textures this renderer uploaded itself.</summary>
    public void Dispose()
    {
        if (GlContext.Current is { IsOpen: true })
        {
            foreach (var (id, _) in _uploads.Values)
            {
                Rlgl.UnloadTexture(id);
            }
        }
        _uploads.Clear();
    }

    // Raylib's own text calls space glyphs by one tenth of the size; the same here keeps sizes comparable.
    private static float Spacing(float fontSize) => fontSize / DefaultFontSize;

    // The same labels are drawn every frame; their zero-terminated UTF-8 is kept instead of made per call.
    private byte[] Utf8(string text)
    {
        if (!_utf8.TryGetValue(text, out var bytes))
        {
            if (_utf8.Count >= MaxCachedTexts)
            {
                _utf8.Clear();
            }
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            _utf8.Add(text, bytes);
        }
        return bytes;
    }

    private Color Encode(Color color) =>
        LinearTarget ? new Color(SrgbToLinear(color.R), SrgbToLinear(color.G), SrgbToLinear(color.B), color.A) : color;

    private static float SrgbToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private uint Resolve(Texture texture)
    {
        if (_resolveTexture is not null)
        {
            return _resolveTexture(texture);
        }
        if (texture is not Engine.Texture2D t2 || !t2.IsReadable)
        {
            return 0;
        }
        if (_uploads.TryGetValue(texture, out var upload))
        {
            if (upload.Version == texture.Version)
            {
                return upload.Id;
            }
            Rlgl.UnloadTexture(upload.Id);
        }
        uint id;
        fixed (byte* pixels = t2.GetRawData())
        {
            id = Rlgl.LoadTexture(pixels, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        _uploads[texture] = (id, texture.Version);
        return id;
    }

    private void DropStaleUploads()
    {
        if (_uploads.Count == 0)
        {
            return;
        }
        _stale.Clear();
        foreach (var texture in _uploads.Keys)
        {
            if (texture.IsDestroyed)
            {
                _stale.Add(texture);
            }
        }
        foreach (var texture in _stale)
        {
            Rlgl.UnloadTexture(_uploads[texture].Id);
            _uploads.Remove(texture);
        }
    }

    private void RequireDrawing()
    {
        if (!_drawing)
        {
            throw new InvalidOperationException("Canvas drawing happens between Begin and End.");
        }
    }
}
