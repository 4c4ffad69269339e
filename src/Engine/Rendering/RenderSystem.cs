using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The world's rendering: it knows the enabled cameras, renderers and lights, deforms skinned
/// renderers in the Deform stage and renders every enabled camera by depth in the Render stage,
/// each followed by <see cref="Camera.Rendered"/>. It joins a world by itself the first time one
/// of its components is enabled there. Listeners may destroy cameras or make new ones: the
/// frame's order is fixed when the stage starts, cameras that are gone or disabled by then are
/// skipped, and new ones render from the next frame.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<SkinnedMeshRenderer> _skinned = [];
    private readonly List<Light> _lights = [];
    private readonly List<AmbientLight> _ambients = [];
    private readonly List<Camera> _frameOrder = [];
    private readonly List<DrawCall> _draws = [];
    private readonly List<SkinDeformer> _pending = [];
    private int _deformWorkers = Environment.ProcessorCount;
    private int _parallelDeformVertices = 40_000;
    private readonly Action _deform;
    private readonly Action _render;
    private World? _world;

    public RenderSystem()
    {
        _deform = Deform;
        _render = RenderFrame;
    }

    /// <summary>
    /// The fewest vertices, over all renderers to deform in a frame, worth handing to the workers;
    /// below it the main thread deforms them alone. At least 0.
    /// </summary>
    internal int ParallelDeformVertices
    {
        get => _parallelDeformVertices;
        set => _parallelDeformVertices = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A vertex count is 0 or more.");
    }

    /// <summary>
    /// How many threads the Deform stage may compute deformations on (the main thread counts as
    /// one); 1 computes them all on the main thread. At least 1; the number of cores by default.
    /// </summary>
    public int DeformWorkers
    {
        get => _deformWorkers;
        set => _deformWorkers = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one thread deforms.");
    }

    /// <summary>
    /// Called in the Render stage after every camera rendered and before the frame is shown, for
    /// drawing over everything (overlay canvases).
    /// </summary>
    public event Action? Overlay;

    /// <summary>The render system of a world, added to it when missing.</summary>
    public static RenderSystem For(World world)
    {
        var system = world.GetSystem<RenderSystem>();
        if (system is null)
        {
            system = new RenderSystem();
            world.AddSystem(system);
        }
        return system;
    }

    public void Attach(World world)
    {
        _world = world;
        world.AddStageHandler(FrameStage.Deform, _deform);
        world.AddStageHandler(FrameStage.Render, _render);
    }

    public void Detach(World world)
    {
        world.RemoveStageHandler(FrameStage.Deform, _deform);
        world.RemoveStageHandler(FrameStage.Render, _render);
        _cameras.Clear();
        _renderers.Clear();
        _skinned.Clear();
        _lights.Clear();
        _ambients.Clear();
        _world = null;
    }

    /// <summary>The lighting the scene has now: the first enabled directional light and ambient light.</summary>
    public SceneLighting CurrentLighting()
    {
        var ambient = AmbientLight.DefaultColor;
        foreach (var a in _ambients)
        {
            if (a.IsAlive() && a.IsActiveAndEnabled)
            {
                ambient = a.Color;
                break;
            }
        }
        foreach (var l in _lights)
        {
            if (l.IsAlive() && l.IsActiveAndEnabled && l.Type == LightType.Directional)
            {
                var c = l.Color;
                float k = l.Intensity;
                return new SceneLighting(l.Transform.Forward, new Color(c.R * k, c.G * k, c.B * k, c.A), ambient);
            }
        }
        return new SceneLighting(Vector3.UnitZ, new Color(0f, 0f, 0f, 1f), ambient);
    }

    /// <summary>Renders one camera now into its target and raises its after-render event.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var device = GraphicsDevice.Current;
        var setup = camera.BuildSetup(CurrentLighting());
        if (setup.Target is { } target && !target.IsCreated())
        {
            target.Create();
        }
        CollectDraws(camera, setup.Position);
        device.RenderCamera(setup, CollectionsMarshal.AsSpan(_draws));
        _draws.Clear();
        DrawCameraCanvases(device, camera, setup.Target);
        Graphics.PushCamera(setup);
        try
        {
            Camera.RaiseRendered(camera, setup.Target);
        }
        finally
        {
            Graphics.PopCamera();
        }
    }

    internal Camera? FindMain()
    {
        foreach (var c in SortedCameras())
        {
            if (c.SceneObject.Tag == "MainCamera")
            {
                return c;
            }
        }
        return null;
    }

    internal List<Camera> SortedCameras()
    {
        var list = new List<Camera>();
        foreach (var c in _cameras)
        {
            if (c.IsAlive() && c.IsActiveAndEnabled)
            {
                list.Add(c);
            }
        }
        SortByDepth(list);
        return list;
    }

    internal void Register(Camera camera) => AddOnce(_cameras, camera);
    internal void Unregister(Camera camera) => _cameras.Remove(camera);
    internal void Register(Renderer renderer) => AddOnce(_renderers, renderer);
    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);
    internal void RegisterSkinned(SkinnedMeshRenderer renderer) => AddOnce(_skinned, renderer);
    internal void UnregisterSkinned(SkinnedMeshRenderer renderer) => _skinned.Remove(renderer);
    internal void Register(Light light) => AddOnce(_lights, light);
    internal void Unregister(Light light) => _lights.Remove(light);
    internal void Register(AmbientLight ambient) => AddOnce(_ambients, ambient);
    internal void Unregister(AmbientLight ambient) => _ambients.Remove(ambient);

    /// <summary>
    /// Takes the inputs of every skinned renderer to deform on the main thread (bone matrices,
    /// weights), then computes the changed ones: on up to <see cref="DeformWorkers"/> threads when
    /// there are several, each renderer's deformer on its own buffers, so the results are those of
    /// the serial path bit for bit. Uploads happen later, on the main thread, when cameras render.
    /// A renderer whose deformation throws is logged, in renderer order, and the others go on.
    /// </summary>
    private void Deform()
    {
        int seen = 0;
        foreach (var c in _cameras)
        {
            if (c.IsAlive() && c.IsActiveAndEnabled)
            {
                seen |= c.CullingMask;
            }
        }
        _pending.Clear();
        for (int i = 0; i < _skinned.Count; i++)
        {
            var r = _skinned[i];
            if (!r.IsAlive() || !r.IsActiveAndEnabled)
            {
                continue;
            }
            if (r.UpdateWhenOffscreen || (seen & (1 << r.SceneObject.Layer)) != 0)
            {
                try
                {
                    if (r.PrepareDeformation(out bool changed) && changed)
                    {
                        _pending.Add(r.Deformer!);
                    }
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        if (_pending.Count == 0)
        {
            return;
        }
        int vertices = 0;
        foreach (var deformer in _pending)
        {
            vertices += deformer.VertexCount;
        }
        // Waking the workers costs more than a little work saves, most on a busy machine.
        if (_pending.Count == 1 || DeformWorkers <= 1 || vertices < ParallelDeformVertices)
        {
            foreach (var deformer in _pending)
            {
                try
                {
                    deformer.Compute();
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        else
        {
            foreach (var failure in Rendering.DeformWorkers.Shared.Run(_pending, DeformWorkers))
            {
                if (failure is not null)
                {
                    EngineConsole.LogException(failure);
                }
            }
        }
        _pending.Clear();
    }

    private void RenderFrame()
    {
        var device = GraphicsDevice.Current;
        device.BeginFrame();
        _frameOrder.Clear();
        foreach (var c in _cameras)
        {
            _frameOrder.Add(c);
        }
        SortByDepth(_frameOrder);
        for (int i = 0; i < _frameOrder.Count; i++)
        {
            var camera = _frameOrder[i];
            if (!camera.IsAlive() || !camera.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                RenderCamera(camera);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        _frameOrder.Clear();
        DrawOverlayCanvases(device);
        var overlay = Overlay;
        if (overlay is not null)
        {
            try
            {
                overlay();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        device.EndFrame();
    }

    private void DrawCameraCanvases(IGraphicsDevice device, Camera camera, RenderTexture? target)
    {
        var ui = (_world ?? World.Current).GetSystem<UISystem>();
        if (ui is null || !ui.HasCanvasesFor(camera) || device.BindCanvasTarget(target) is not { } renderer)
        {
            return;
        }
        ui.DrawCameraCanvases(renderer, camera, target?.Width ?? device.ScreenWidth, target?.Height ?? device.ScreenHeight);
    }

    private void DrawOverlayCanvases(IGraphicsDevice device)
    {
        var ui = (_world ?? World.Current).GetSystem<UISystem>();
        if (ui is null || !ui.HasOverlayCanvases || device.BindCanvasTarget(null) is not { } renderer)
        {
            return;
        }
        try
        {
            ui.DrawOverlayCanvases(renderer, device.ScreenWidth, device.ScreenHeight);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void CollectDraws(Camera camera, Vector3 position)
    {
        _draws.Clear();
        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsAlive() || !r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            r.CollectDrawCalls(_draws, position);
        }
        SortDraws(CollectionsMarshal.AsSpan(_draws));
    }

    /// <summary>Opaque queues first (front to back within a queue is not needed with depth), blended ones back to front; stable otherwise.</summary>
    private static void SortDraws(Span<DrawCall> draws)
    {
        // Insertion sort: stable, allocation-free, and draw lists are short.
        for (int i = 1; i < draws.Length; i++)
        {
            var item = draws[i];
            int j = i - 1;
            while (j >= 0 && Before(item, draws[j]))
            {
                draws[j + 1] = draws[j];
                j--;
            }
            draws[j + 1] = item;
        }
    }

    private static bool Before(in DrawCall a, in DrawCall b)
    {
        int qa = a.Material.RenderQueue, qb = b.Material.RenderQueue;
        if (qa != qb)
        {
            return qa < qb;
        }
        bool blended = a.Material.Shader.Blend == BlendMode.AlphaBlend;
        return blended && a.SortDistance > b.SortDistance;
    }

    private static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > item.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
