using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureFormat { RGBA32, RGB24, Alpha8, RGBAHalf }

/// <summary>
/// A 2D texture with CPU pixels while readable. Pixels are RGBA8 rows, row 0 at the bottom
/// (the GL convention), whatever the declared <see cref="Format"/> says about the GPU copy.
/// </summary>
public sealed class Texture2D : Texture
{
    private const int MaxSide = 16384;
    private byte[]? _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "Texture2D")
        : base(name, CheckSide(width), CheckSide(height))
    {
        Format = format;
        _pixels = new byte[width * height * 4];
    }

    public TextureFormat Format { get; }

    /// <summary>Whether the CPU pixels are kept; false after <see cref="Apply(bool)"/> with makeNoLongerReadable.</summary>
    public bool IsReadable => _pixels is not null;

    /// <summary>The RGBA8 pixels, bottom row first; throws when the texture is not readable.</summary>
    public Span<byte> GetRawData() => _pixels ?? throw new InvalidOperationException($"Texture \"{Name}\" is not readable.");

    public Color32 GetPixel(int x, int y)
    {
        var p = GetRawData();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var p = GetRawData();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A;
    }

    /// <summary>Replaces every pixel from RGBA8 bytes, bottom row first.</summary>
    public void SetRawData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height}, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(GetRawData());
    }

    /// <summary>Marks the pixels changed for the next upload; optionally drops the CPU copy.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Touch();
        if (makeNoLongerReadable) _pixels = null;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false when the bytes are not an image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        if (!TryDecodeImage(encoded, out int width, out int height, out var pixels)) return false;
        TakeImage(width, height, pixels);
        return true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG into RGBA8 rows, bottom row first, touching no texture: safe on any
    /// thread. False when the bytes are not an image of allowed sides.
    /// </summary>
    internal static bool TryDecodeImage(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] pixels) =>
        TryDecodeImage(encoded.ToArray(), out width, out height, out pixels);

    /// <summary>As the span form, reading the array itself.</summary>
    internal static bool TryDecodeImage(byte[] encoded, out int width, out int height, out byte[] pixels) =>
        TryDecodeImage(new MemoryStream(encoded, writable: false), out width, out height, out pixels);

    /// <summary>As the span form, reading the image from <paramref name="encoded"/> (seekable): an archive's entry is decoded without a copy of it.</summary>
    internal static bool TryDecodeImage(Stream encoded, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = [];
        ImageResult image;
        try
        {
            image = ImageResult.FromStream(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (image.Width is <= 0 or > MaxSide || image.Height is <= 0 or > MaxSide) return false;
        width = image.Width;
        height = image.Height;
        // The decoder's array is ours alone, so its rows turn over in place rather than into a second image.
        FlipRowsInPlace(image.Data, width, height);
        pixels = image.Data;
        return true;
    }

    /// <summary>Replaces size and pixels with an image from <see cref="TryDecodeImage"/>; the texture keeps the array.</summary>
    internal void TakeImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Touch();
    }

    /// <summary>The pixels as PNG bytes (top row first, as image files are).</summary>
    public byte[] EncodeToPNG()
    {
        var top = FlipRows(GetRawData().ToArray(), Width, Height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A texture from PNG bytes, or null when they do not decode.</summary>
    public static Texture2D? FromPng(ReadOnlySpan<byte> png, string name = "Texture2D")
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, name);
        if (t.LoadImage(png)) return t;
        DestroyImmediate(t);
        return null;
    }

    /// <summary>Reverses row order: between bottom-first (GL) and top-first (image files).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var o = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, o, (height - 1 - y) * stride, stride);
        return o;
    }

    /// <summary>
    /// Reverses row order in place, as <see cref="FlipRows"/> does into a new array (row i swaps with
    /// row height - 1 - i; a middle row stays). Rows up to 1,024 pixels wide swap through the stack,
    /// so a caller flipping every frame allocates nothing.
    /// </summary>
    public static void FlipRowsInPlace(Span<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        Span<byte> row = stride <= 4096 ? stackalloc byte[stride] : new byte[stride];
        for (int y = 0; y < height / 2; y++)
        {
            var top = rgba.Slice(y * stride, stride);
            var bottom = rgba.Slice((height - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }
    }

    private static int CheckSide(int side) =>
        side is > 0 and <= MaxSide ? side : throw new ArgumentOutOfRangeException(nameof(side), side, $"Texture sides are 1 to {MaxSide}.");
}
