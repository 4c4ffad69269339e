namespace Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into. Its GPU memory is allocated by <see cref="Create"/> or
/// by the first drawing into it, freed by <see cref="Release"/> (the settings stay, and drawing
/// into it again re-creates it) and by destruction. Cameras draw linear colour, so a read-back is
/// linear too.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_pool = [];

    /// <summary>Describes a render texture; no GPU memory is taken until it is created or drawn into.</summary>
    /// <param name="depth">Depth-buffer bits: 0 (none), 16 or 24.</param>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.RGBA8, string name = "RenderTexture")
        : base(name, CheckSide(width, nameof(width)), CheckSide(height, nameof(height)))
    {
        if (depth is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth bits are 0, 16 or 24.");
        }
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown render texture format.");
        }
        Depth = depth;
        Format = format;
    }

    /// <summary>Depth-buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    /// <summary>The colour storage.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Whether GPU memory is allocated.</summary>
    public bool IsCreated() => DeviceData is not null && !IsDestroyed;

    /// <summary>Allocates GPU memory; answers whether the texture exists afterwards (false once destroyed).</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }
        return GraphicsDevice.Current.CreateRenderTexture(this);
    }

    /// <summary>Frees GPU memory; the texture keeps its settings and can be drawn into again.</summary>
    public void Release() => ReleaseDeviceResources();

    /// <summary>The whole texture as RGBA8 bytes, bottom row first.</summary>
    public byte[] ReadPixels()
    {
        var pixels = new byte[Width * Height * 4];
        ReadPixels(pixels);
        return pixels;
    }

    /// <summary>Reads the whole texture as RGBA8, bottom row first, into a buffer of at least width × height × 4 bytes.</summary>
    public void ReadPixels(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (destination.Length < Width * Height * 4)
        {
            throw new ArgumentException($"Need {Width * Height * 4} bytes for {Width}x{Height} RGBA8, got {destination.Length}.", nameof(destination));
        }
        GraphicsDevice.Current.ReadPixels(this, destination);
    }

    /// <summary>
    /// A render texture of this description from the pool, or a new one. Hand it back with
    /// <see cref="ReleaseTemporary"/>; its contents are whatever was last drawn into it.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.RGBA8)
    {
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            var t = s_pool[i];
            if (t.IsDestroyed)
            {
                s_pool.RemoveAt(i);
                continue;
            }
            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == format)
            {
                s_pool.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depth, format, "TempBuffer");
    }

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; null is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || s_pool.Contains(texture))
        {
            return;
        }
        s_pool.Add(texture);
    }

    private static int CheckSide(int side, string name) =>
        side is > 0 and <= 16384 ? side : throw new ArgumentOutOfRangeException(name, side, "Render texture sides are 1 to 16384.");
}
