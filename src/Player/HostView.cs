using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Player;

/// <summary>
/// What a host app shows: each room's captured picture, found by its native texture id, side by
/// side across the window with the room's name beneath it. It draws over everything the cameras
/// drew, in the render system's overlay step; without a texture painter (headless) it draws only
/// the labels where the device can draw text at all.
/// </summary>
internal sealed class HostView
{
    private const float Margin = 24f;
    private const float LabelHeight = 28f;
    private const float FontSize = 20f;

    private static readonly Color Frame = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Label = new(0.92f, 0.93f, 0.95f, 1f);

    private readonly List<Tile> _tiles = [];
    private readonly Action<long, Rect, int>? _paintTexture;
    private readonly Action _draw;

    /// <param name="paintTexture">Draws a texture by native id into a screen rectangle (bottom-left origin) of a screen of the given height; null draws no pictures.</param>
    public HostView(Action<long, Rect, int>? paintTexture)
    {
        _paintTexture = paintTexture;
        _draw = Draw;
        RenderSystem.For(World.Current).Overlay += _draw;
    }

    /// <summary>The fraction of the window's width on the right kept free for a panel drawn over it (0 keeps none); the tiles share the rest.</summary>
    public float ReservedRight { get; set; }

    /// <summary>The size of the window part the tiles share, for a window of that size.</summary>
    public (int Width, int Height) PictureArea(int screenWidth, int screenHeight) =>
        (Math.Max(1, (int)(screenWidth * (1f - Math.Clamp(ReservedRight, 0f, 0.9f)))), screenHeight);

    /// <summary>The tiles shown, in order from the left.</summary>
    public IReadOnlyList<Tile> Tiles => _tiles;

    /// <summary>Adds a room's tile: its name, the native id of its latest captured frame (0 while none) and the capture's aspect (width over height).</summary>
    public void Show(string name, Func<long> nativeTexture, float aspect) => _tiles.Add(new Tile(name, nativeTexture, aspect));

    /// <summary>Adds a room's tile whose picture's aspect may change (a capture started again at another size); the layout follows the first tile's aspect when added.</summary>
    public void Show(string name, Func<long> nativeTexture, Func<float> aspect) => _tiles.Add(new Tile(name, nativeTexture, aspect(), aspect));

    /// <summary>Removes every tile.</summary>
    public void Clear() => _tiles.Clear();

    /// <summary>The screen rectangles of the tiles for a screen of that size, bottom-left origin.</summary>
    public static Rect[] Layout(int count, float aspect, int screenWidth, int screenHeight)
    {
        var rects = new Rect[count];
        if (count == 0)
        {
            return rects;
        }

        float height = screenHeight - 2f * Margin - LabelHeight;
        float width = height * aspect;
        float fit = (screenWidth - (count + 1) * Margin) / count;
        if (width > fit)
        {
            width = fit;
            height = width / aspect;
        }

        float total = count * width + (count - 1) * Margin;
        float x = (screenWidth - total) * 0.5f;
        float y = Margin + LabelHeight;
        for (int i = 0; i < count; i++)
        {
            rects[i] = new Rect(x + i * (width + Margin), y, width, height);
        }

        return rects;
    }

    /// <summary>Stops drawing.</summary>
    public void Close() => RenderSystem.For(World.Current).Overlay -= _draw;

    private void Draw()
    {
        var device = GraphicsDevice.Current;
        if (_tiles.Count == 0 || device.BindCanvasTarget(null) is not { } renderer)
        {
            return;
        }

        int w = device.ScreenWidth, h = device.ScreenHeight;
        var rects = Layout(_tiles.Count, _tiles[0].Aspect, PictureArea(w, h).Width, h);
        renderer.Begin(w, h);
        try
        {
            for (int i = 0; i < _tiles.Count; i++)
            {
                var r = rects[i];
                renderer.FillRect(new Rect(r.X - 2f, r.Y - 2f, r.Width + 4f, r.Height + 4f), Frame, null, new Rect(0f, 0f, 1f, 1f));
                long id = _tiles[i].NativeTexture();
                if (id != 0 && _paintTexture is not null)
                {
                    _paintTexture(id, Fit(r, _tiles[i].CurrentAspect), h);
                }

                var size = renderer.MeasureText(_tiles[i].Name, FontSize);
                renderer.DrawText(_tiles[i].Name, new Vector2(r.X + (r.Width - size.X) * 0.5f, r.Y - 6f), FontSize, Label);
            }
        }
        finally
        {
            renderer.End();
        }
    }

    /// <summary>The largest rectangle of that aspect centred in <paramref name="slot"/>: a picture of another aspect than the layout's keeps its own.</summary>
    private static Rect Fit(Rect slot, float aspect)
    {
        if (!(aspect > 0f) || MathF.Abs(slot.Width / slot.Height - aspect) < 1e-3f)
        {
            return slot;
        }

        float width = Math.Min(slot.Width, slot.Height * aspect);
        float height = width / aspect;
        return new Rect(slot.X + (slot.Width - width) * 0.5f, slot.Y + (slot.Height - height) * 0.5f, width, height);
    }

    /// <summary>One room as the host view shows it; <see cref="LiveAspect"/>, when given, is the picture's aspect now.</summary>
    internal sealed record Tile(string Name, Func<long> NativeTexture, float Aspect, Func<float>? LiveAspect = null)
    {
        public float CurrentAspect => LiveAspect?.Invoke() ?? Aspect;
    }
}
