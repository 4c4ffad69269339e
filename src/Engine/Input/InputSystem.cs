using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Samples the input source once per frame at the start of the Input stage and keeps this frame's
/// and the last frame's state, from which <see cref="Input"/> answers. Work that must see the new
/// state in the same stage (pointer events) registers with <see cref="AddAfterSample"/>, so it runs
/// after sampling whatever the order the systems were added in.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private static InputSystem? _active;

    private readonly InputState _current = new();
    private readonly InputState _previous = new();
    private readonly List<Action> _afterSample = new();
    private World? _world;
    private bool _sampledOnce;

    public InputSystem(IInputSource? source = null)
    {
        Source = source;
    }

    /// <summary>The input system of the current world, or null when it has none.</summary>
    public static InputSystem? Active => _active is not null && ReferenceEquals(_active._world, World.Current) ? _active : null;

    /// <summary>The device sampled each frame; with none, nothing is held and the pointer stays where it was.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>This frame's state.</summary>
    public InputState Current => _current;

    /// <summary>The last frame's state.</summary>
    public InputState Previous => _previous;

    /// <summary>How far the mouse moved since the last frame, in pixels (zero in the first sampled frame).</summary>
    public Vector2 MouseDelta => _sampledOnce ? _current.MousePosition - _previous.MousePosition : Vector2.Zero;

    /// <summary>The world's input system, added when it has none.</summary>
    public static InputSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<InputSystem>();
        if (system is null)
        {
            system = new InputSystem();
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>Runs <paramref name="handler"/> in the Input stage right after each sample, in registration order.</summary>
    public void AddAfterSample(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _afterSample.Add(handler);
    }

    public bool RemoveAfterSample(Action handler) => _afterSample.Remove(handler);

    void IEngineSystem.Attach(World world)
    {
        if (_world is not null)
        {
            throw new InvalidOperationException("An input system belongs to one world.");
        }
        _world = world;
        _active = this;
        world.AddStageHandler(FrameStage.Input, RunInputStage);
    }

    void IEngineSystem.Detach(World world)
    {
        world.RemoveStageHandler(FrameStage.Input, RunInputStage);
        if (ReferenceEquals(_active, this))
        {
            _active = null;
        }
        _afterSample.Clear();
    }

    /// <summary>Takes one sample now; the Input stage calls this once per frame.</summary>
    internal void Sample()
    {
        bool first = !_sampledOnce;
        _current.CopyTo(_previous);
        _current.ClearFrameValues();
        Source?.Sample(_current);
        if (first)
        {
            // Nothing was held before the first frame, so keys held then count as pressed in it.
            _previous.Clear();
            _previous.MousePosition = _current.MousePosition;
        }
        _sampledOnce = true;
    }

    private void RunInputStage()
    {
        Sample();
        for (int i = 0; i < _afterSample.Count; i++)
        {
            World.Guarded(_afterSample[i]);
        }
    }
}
