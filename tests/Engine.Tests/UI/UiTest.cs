using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>World tests with a scripted input source and a headless 200×100 screen.</summary>
public abstract class UiTest : WorldTest, IDisposable
{
    protected readonly ScriptedInputSource Source = new();
    protected readonly HeadlessDevice Device = new(200, 100);
    private readonly IGraphicsDevice _previousDevice = GraphicsDevice.Current;

    protected UiTest()
    {
        GraphicsDevice.Current = Device;
        InputSystem.For(World.Current).Source = Source;
    }

    public void Dispose() => GraphicsDevice.Current = _previousDevice;

    protected static Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name) { Layer = Canvas.DefaultLayer }.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An image whose rectangle has its bottom-left corner at <paramref name="corner"/> in its parent.</summary>
    protected static Image MakeImage(string name, Component parent, Vector2 corner, Vector2 size, bool probe = true)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, keepWorld: false);
        var image = so.AddComponent<Image>();
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.Place(Vector2.Zero, corner, size);
        if (probe)
        {
            so.AddComponent<PointerProbe>();
        }
        return image;
    }

    protected void Press(Vector2 at)
    {
        Source.MoveMouse(at);
        Source.PressButton(0);
        World.Step(Dt);
    }

    protected void MoveTo(Vector2 at)
    {
        Source.MoveMouse(at);
        World.Step(Dt);
    }

    protected void Release()
    {
        Source.ReleaseButton(0);
        World.Step(Dt);
    }

    /// <summary>The journal without enter, exit and move lines, which most tests do not look at.</summary>
    protected static List<string> PressEvents => Journal.Where(e => !e.EndsWith(":enter") && !e.EndsWith(":exit") && !e.EndsWith(":move")).ToList();
}
