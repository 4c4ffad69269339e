namespace OrvyAvatar.Gif;

/// <summary>
/// One captured image waiting to be encoded: <see cref="Width"/> x <see cref="Height"/> pixels as
/// R, G, B, A bytes (four per pixel), row 0 at the top, rows top to bottom, pixels left to right.
/// A frame made from an array reads that array. The frames of a recording's store keep their pixels
/// outside the managed heap (<see cref="Allocate"/>), and the store gives them back with
/// <see cref="Dispose"/> as soon as it lets them go; reading a frame after that is refused.
/// </summary>
public sealed class GifFrame : IDisposable
{
    private readonly byte[]? _data;
    private readonly NativeBlock? _memory;

    /// <summary>A frame over <paramref name="data"/>, which it reads as it is (a null array reads as no pixels).</summary>
    public GifFrame(int width, int height, byte[] data)
    {
        Width = width;
        Height = height;
        _data = data;
    }

    private GifFrame(int width, int height, NativeBlock memory)
    {
        Width = width;
        Height = height;
        _memory = memory;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, four bytes each.</summary>
    public ReadOnlySpan<byte> Pixels => _memory is { } memory ? memory.Span : _data;

    /// <summary>The pixels to write into; only a store's frame (<see cref="Allocate"/>) is written.</summary>
    internal Span<byte> WritablePixels => _memory is { } memory ? memory.Span : throw new InvalidOperationException("Only a store's frame is written into.");

    /// <summary>The array a frame was made over; null for a store's frame.</summary>
    internal byte[]? Array => _data;

    /// <summary>The store's pixels outside the managed heap; null for a frame over an array.</summary>
    internal NativeBlock? Memory => _memory;

    /// <summary>A store's frame of that size, its pixels outside the managed heap and undefined until written.</summary>
    internal static GifFrame Allocate(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return new GifFrame(width, height, NativeBlock.Allocate(checked(width * height * 4)));
    }

    /// <summary>Gives a store frame's pixels back to the operating system; a frame over an array keeps its array. A second call does nothing.</summary>
    public void Dispose() => _memory?.Free();
}
