namespace Engine.Raylib.Gl;

/// <summary>The colour storage of a <see cref="GlRenderTarget"/>.</summary>
public enum GlColorFormat
{
    /// <summary>8 bits per channel, unsigned normalised.</summary>
    Rgba8,

    /// <summary>16-bit half floats per channel.</summary>
    Rgba16F,
}
