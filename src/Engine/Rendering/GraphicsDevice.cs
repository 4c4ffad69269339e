namespace Engine.Rendering;

/// <summary>
/// The device the engine draws with. The Player sets the OpenGL device when it opens a window;
/// until something is set, a <see cref="HeadlessDevice"/> serves, so engine code runs without a GPU.
/// </summary>
public static class GraphicsDevice
{
    private static IGraphicsDevice? _current;

    /// <summary>The device in use; a headless device is made on first use when none was set.</summary>
    public static IGraphicsDevice Current
    {
        get => _current ??= new HeadlessDevice();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
