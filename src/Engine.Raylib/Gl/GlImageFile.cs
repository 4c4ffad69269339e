using StbImageWriteSharp;

namespace Engine.Raylib.Gl;

/// <summary>Writes RGBA8 pixel buffers as PNG files.</summary>
public static class GlImageFile
{
    /// <summary>
    /// Writes <paramref name="rgba"/> (width × height × 4 bytes) as an opaque PNG. GL read-backs come
    /// bottom row first, PNG wants the top row first: <paramref name="bottomRowFirst"/> says which
    /// the buffer holds.
    /// </summary>
    public static void WritePng(string path, ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"Expected {stride * height} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        }
        var image = new byte[rgba.Length];
        for (var row = 0; row < height; row++)
        {
            var source = bottomRowFirst ? height - 1 - row : row;
            rgba.Slice(source * stride, stride).CopyTo(image.AsSpan(row * stride, stride));
        }
        // A window has no meaningful alpha; a PNG with the cleared alpha would look see-through.
        for (var i = 3; i < image.Length; i += 4)
        {
            image[i] = 255;
        }
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        using var stream = File.Create(path);
        new ImageWriter().WritePng(image, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
