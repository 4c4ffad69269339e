/*
 * Supports UI tests that drive a world with a scripted mouse and read back what happened as text.
 * UiTest puts its own device and input source in place, builds canvases and images, and moves the
 * world on by one step per mouse action. The PointerProbe on an image turns the events it receives
 * into journal lines, and PressEvents filters that journal for assertions. RecordingCanvasRenderer
 * does the like for drawing, but keeps its lines in its own list.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it takes into the shared journal as "object:event".</summary>
public sealed class PointerProbe : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerMoveHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => Probe.Journal.Add(Name + ":down");
    public void OnPointerUp(PointerEventData eventData) => Probe.Journal.Add(Name + ":up");
    public void OnPointerClick(PointerEventData eventData) => Probe.Journal.Add(Name + ":click");
    public void OnPointerEnter(PointerEventData eventData) => Probe.Journal.Add(Name + ":enter");
    public void OnPointerExit(PointerEventData eventData) => Probe.Journal.Add(Name + ":exit");
    public void OnPointerMove(PointerEventData eventData) => Probe.Journal.Add(Name + ":move");
    public void OnBeginDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":begindrag");
    public void OnDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":drag");
    public void OnEndDrag(PointerEventData eventData) => Probe.Journal.Add(Name + ":enddrag");
}

/// <summary>Records what a canvas pass draws, as text.</summary>
public sealed class RecordingCanvasRenderer : ICanvasRenderer
{
    public List<string> Calls { get; } = new();

    public void Begin(int targetWidth, int targetHeight) => Calls.Add($"begin {targetWidth}x{targetHeight}");
    public void FillRect(Rect rect, Color color, Texture? texture, Rect uv) => Calls.Add($"rect {rect.X},{rect.Y},{rect.Width},{rect.Height}");
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls.Add($"text '{text}' at {topLeft.X},{topLeft.Y} size {fontSize}");
    /// <summary>
    /// Needs no font: a character counts as half the font size wide, so "abcd" at size 10 measures
    /// 20 by 10, and an empty text is 0 wide but still 10 high. Measuring adds nothing to Calls, so
    /// layout work does not disturb an expected list of draws.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void End() => Calls.Add("end");
}

/// <summary>World tests with a scripted input source and a headless 200×100 screen.</summary>
public abstract class UiTest : WorldTest, IDisposable
{
    protected readonly ScriptedInputSource Source = new();
    protected readonly HeadlessDevice Device = new(200, 100);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device from before the
    /// swap; read after the swap, it would make Dispose put back the test's own device.
    /// </summary>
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
        // The pivot goes to the bottom-left, so the position given to Place is that of the corner
        // and not of some point inside the image.
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.Place(Vector2.Zero, corner, size);
        if (probe)
        {
            so.AddComponent<PointerProbe>();
        }
        return image;
    }

    /// <summary>
    /// Position and button both change before the single step, so the world sees them in the same
    /// frame. The button stays down until Release, which makes MoveTo calls in between a drag.
    /// </summary>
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
