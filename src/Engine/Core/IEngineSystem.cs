namespace Engine;

/// <summary>
/// A subsystem living in a world (input, physics, animation, deformation, cameras...). It plugs
/// into the frame by registering stage handlers when attached; the core knows nothing else of it.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Called once when the system is added to <paramref name="world"/>; register stage handlers here.</summary>
    void Attach(World world);

    /// <summary>Called when the world is torn down by <see cref="World.Reset"/>; release what the system holds.</summary>
    void Detach(World world);
}
