using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Avatar.Tests.DevScenes;

/// <summary>A fresh world with a headless 200×100 screen and scripted input, for the developer tools; put back when disposed.</summary>
public abstract class DevSceneWorld : IDisposable
{
    protected const float Frame = 0.02f;

    private readonly IGraphicsDevice _previousDevice = GraphicsDevice.Current;

    protected DevSceneWorld()
    {
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice(200, 100);
        InputSystem.For(World.Current).Source = Input;
    }

    protected ScriptedInputSource Input { get; } = new();

    public void Dispose()
    {
        World.Reset();
        GraphicsDevice.Current = _previousDevice;
        GC.SuppressFinalize(this);
    }

    /// <summary>A main camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    protected static Camera MainCamera(Vector3 position, Vector3 target)
    {
        var node = new SceneObject("Main Camera") { Tag = "MainCamera" };
        node.Transform.Position = position;
        node.Transform.LookAt(target);
        return node.AddComponent<Camera>();
    }

    protected void Step(int frames = 1) => World.Step(Frame, frames);
}
