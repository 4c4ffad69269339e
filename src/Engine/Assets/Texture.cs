namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// Base of every texture. The GPU side is owned by the graphics device: it keeps its upload in
/// <see cref="Asset.DeviceData"/> and answers the native id.
/// </summary>
public abstract class Texture : Asset
{
    protected Texture(string name, int width, int height) : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows whenever the pixels change, so the device re-uploads them.</summary>
    public int Version { get; protected set; }

    /// <summary>
    /// The graphics device's id of this texture as a 64-bit number: a GL texture name with the
    /// OpenGL device, a unique synthetic number headless. The device uploads or creates the texture
    /// first when needed.
    /// </summary>
    public long GetNativeTexturePtr()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return Rendering.GraphicsDevice.Current.GetNativeTextureId(this);
    }

    /// <summary>Marks the pixels as changed so the device uploads them again.</summary>
    protected void Touch() => Version++;
}
