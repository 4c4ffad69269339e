/*
 * Each input sample runs Dispatch, which raycasts the mouse and every reported finger and turns
 * their state into hover, move, press, drag and click calls made through PointerEvents. Canvases
 * enter and leave through Register and Unregister, and drawing is a separate path through the two
 * draw methods. Hits and drawing both filter the registered canvases into _ordered, sort it, and
 * walk each tree with NodeRect, so pointers meet elements where they are drawn. State that must
 * last between samples lives in PointerEventData records, one per mouse button and one per finger.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Keeps the world's canvases, sends pointer events and draws canvases when the render system asks.
/// Pointer events go out in the Input stage, right after input is sampled, so every update hook of
/// the frame sees their effects. A pointer is over the top-most raycast target under it: overlay
/// canvases over screen-space-camera ones, cameras of higher depth over lower, higher sorting order
/// over lower, and inside a canvas later elements of the tree over earlier ones. Events go to the
/// first object, from the target up its parents, with a behaviour that handles them.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    /// <summary>Pixels a pressed pointer moves before a drag starts, unless the press turned the threshold off.</summary>
    public const float DefaultDragThreshold = 10f;

    /// <summary>
    /// Register does not check for a root, so nested canvases may be here too and each reader
    /// filters with IsLiveRoot.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Scratch list that each raycast and each draw call refills, so it must not be refilled while
    /// one of them is still walking it.
    /// </summary>
    private readonly List<Canvas> _ordered = new();
    /// <summary>
    /// The index is the button number passed to IsButtonHeld, so the order of the entries matters.
    /// </summary>
    private readonly PointerEventData[] _mouse =
    {
        new(-1, PointerButton.Left),
        new(-2, PointerButton.Right),
        new(-3, PointerButton.Middle),
    };
    /// <summary>
    /// Keyed by finger id. A record lasts from the first sample that reports the finger until its
    /// release, which carries press and hover state across samples.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _touches = new();
    /// <summary>
    /// Finger ids reported in the current sample. Only the keys are read.
    /// </summary>
    private readonly Dictionary<int, bool> _touchSeen = new();
    private readonly List<int> _touchScratch = new();
    private readonly List<SceneObject> _chainScratch = new();
    private World? _world;
    private InputSystem? _input;
    /// <summary>
    /// Only counts up, so a canvas that is removed and registered again sorts as the newest among
    /// those of equal sorting order.
    /// </summary>
    private int _registrations;

    /// <summary>See <see cref="DefaultDragThreshold"/>.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The world's UI system, added (with an input system) when it has none.</summary>
    public static UISystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<UISystem>();
        if (system is null)
        {
            system = new UISystem();
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>The top-most raycast target under a screen position, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPosition)
    {
        // The list comes back top-most first, so the first canvas with a hit decides and the ones
        // below are not walked.
        OrderForHits();
        foreach (var canvas in _ordered)
        {
            // Converted per canvas, because each has its own canvas units.
            var point = canvas.ScreenToCanvas(screenPosition);
            Graphic? best = null;
            HitTree(canvas.Transform, default, point, ref best, isRoot: true);
            if (best is not null)
            {
                return best.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="camera"/> has canvases to draw now.</summary>
    public bool HasCanvasesFor(Camera camera)
    {
        foreach (var canvas in _canvases)
        {
            // The same test as in DrawCameraCanvases, so the answer matches whether that call
            // would find anything to draw.
            if (IsLiveRoot(canvas) && canvas.IsDrawnBy(camera))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether there are overlay canvases to draw now.</summary>
    public bool HasOverlayCanvases
    {
        get
        {
            foreach (var canvas in _canvases)
            {
                // Reads the effective mode, so a camera canvas that has fallen back to overlay
                // counts here.
                if (IsLiveRoot(canvas) && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Draws, into the target just drawn by <paramref name="camera"/>, the screen-space-camera canvases
    /// of that camera whose layer is in its culling mask, by ascending sorting order. The render
    /// system calls this after the camera's scene and before its after-camera event.
    /// </summary>
    public void DrawCameraCanvases(ICanvasRenderer renderer, Camera camera, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(camera);
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (IsLiveRoot(canvas) && canvas.IsDrawnBy(camera))
            {
                _ordered.Add(canvas);
            }
        }
        DrawOrdered(renderer, targetWidth, targetHeight);
    }

    /// <summary>
    /// Draws the overlay canvases (and screen-space-camera ones without a live camera) over the
    /// whole window, by ascending sorting order. The render system calls this last in a frame.
    /// </summary>
    public void DrawOverlayCanvases(ICanvasRenderer renderer, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (IsLiveRoot(canvas) && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
            {
                _ordered.Add(canvas);
            }
        }
        DrawOrdered(renderer, screenWidth, screenHeight);
    }

    /// <summary>
    /// Registering a canvas twice changes nothing: it keeps its place and its number, which breaks
    /// ties between equal sorting orders.
    /// </summary>
    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = ++_registrations;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    void IEngineSystem.Attach(World world)
    {
        // Detach leaves _world set, so a system attaches once in its life, even to the same world.
        if (_world is not null)
        {
            throw new InvalidOperationException("A UI system belongs to one world.");
        }
        _world = world;
        _input = InputSystem.For(world);
        _input.AddAfterSample(Dispatch);
    }

    /// <summary>
    /// Forgets canvases and fingers without sending up, end-drag or exit events.
    /// </summary>
    void IEngineSystem.Detach(World world)
    {
        _input?.RemoveAfterSample(Dispatch);
        _canvases.Clear();
        _touches.Clear();
    }

    /// <summary>
    /// Touches are processed even when none are reported, because fingers that vanished still have
    /// to be let go.
    /// </summary>
    private void Dispatch()
    {
        var input = _input!;
        var state = input.Current;
        if (state.MousePresent)
        {
            ProcessMouse(input);
        }
        ProcessTouches(state);
    }

    private void ProcessMouse(InputSystem input)
    {
        var state = input.Current;
        var position = state.MousePosition;
        var delta = input.MouseDelta;
        // One raycast serves all three buttons, since they share a position.
        var hit = Raycast(position);
        foreach (var data in _mouse)
        {
            data.Position = position;
            data.Delta = delta;
            data.CurrentTarget = hit;
        }
        // Hover is the pointer's, not a button's: the left button's record carries it.
        var left = _mouse[0];
        // Runs before SendMove, which reads the hover list this updates, and before the presses,
        // so an object gets its enter event ahead of its down event.
        UpdateHover(left, hit);
        if (delta != Vector2.Zero)
        {
            SendMove(left);
        }
        for (int b = 0; b < _mouse.Length; b++)
        {
            // Comparing two samples gives the edges: held now but not before is a press, the
            // opposite a release. Held in both is neither, and ProcessPress then only advances a
            // drag.
            bool held = state.IsButtonHeld(b);
            bool wasHeld = input.Previous.IsButtonHeld(b);
            ProcessPress(_mouse[b], hit, pressed: held && !wasHeld, released: !held && wasHeld);
        }
    }

    private void ProcessTouches(InputState state)
    {
        _touchSeen.Clear();
        var touches = state.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!_touches.TryGetValue(touch.FingerId, out var data))
            {
                // A finger acts as the left button, which is what lets handlers such as Slider
                // accept it.
                data = new PointerEventData(touch.FingerId, PointerButton.Left);
                _touches.Add(touch.FingerId, data);
            }
            _touchSeen[touch.FingerId] = true;
            // A finger first seen in a later phase than Began still gets its press, because its
            // new record is not pressed yet.
            bool pressed = touch.Phase == TouchPhase.Began || !data.IsPressed;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var hit = Raycast(touch.Position);
            data.Position = touch.Position;
            data.Delta = touch.DeltaPosition;
            data.CurrentTarget = hit;
            UpdateHover(data, hit);
            if (data.Delta != Vector2.Zero)
            {
                SendMove(data);
            }
            // A finger whose first report is already an end gets neither press nor release, only
            // hover events: pressed is masked by released, and IsPressed is still false.
            ProcessPress(data, hit, pressed && !released, released && data.IsPressed);
            if (released)
            {
                // A lifted finger is over nothing, so the whole hover chain gets exit events,
                // after the up and click.
                UpdateHover(data, null);
                _touches.Remove(touch.FingerId);
            }
        }
        // A finger the source stopped reporting without an end lets go where it was last seen.
        if (_touches.Count > _touchSeen.Count)
        {
            _touchScratch.Clear();
            foreach (var id in _touches.Keys)
            {
                if (!_touchSeen.ContainsKey(id))
                {
                    // Ids are collected first so that _touches is not changed while its keys are
                    // enumerated.
                    _touchScratch.Add(id);
                }
            }
            foreach (var id in _touchScratch)
            {
                var data = _touches[id];
                // Zero delta keeps ProcessDrag from sending OnDrag again for movement already
                // reported.
                data.Delta = Vector2.Zero;
                ProcessPress(data, data.CurrentTarget, pressed: false, released: data.IsPressed);
                UpdateHover(data, null);
                _touches.Remove(id);
            }
        }
    }

    private void ProcessPress(PointerEventData data, SceneObject? hit, bool pressed, bool released)
    {
        if (pressed)
        {
            data.IsPressed = true;
            data.PressPosition = data.Position;
            data.EligibleForClick = true;
            data.Dragging = false;
            // Reset before the down event so a handler can turn it off, as Slider does. Resetting
            // it afterwards would undo that choice.
            data.UseDragThreshold = true;
            var press = PointerEvents.ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
            // When nothing takes the down event, the click handler counts as pressed, so an object
            // that handles only clicks can still be clicked.
            data.PointerPress = press ?? PointerEvents.FindHandler<IPointerClickHandler>(hit);
            // The drag target is fixed at the press, so it keeps getting drag events after the
            // pointer leaves its rectangle.
            data.PointerDrag = PointerEvents.FindHandler<IDragHandler>(hit);
        }
        else if (data.IsPressed)
        {
            // Also runs in the release sample, so the last movement reaches the drag handler
            // before the up event.
            ProcessDrag(data);
        }
        if (released && data.IsPressed)
        {
            // Goes to the object that was pressed, wherever the pointer is now. After a drag took
            // the press over this is null and nothing is sent.
            PointerEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            var clickTarget = PointerEvents.FindHandler<IPointerClickHandler>(hit);
            // Press and release must resolve to the same object. Pressing a button's label and
            // releasing on its background both lead up to the button, so it is clicked. If a child
            // took the down event and only its parent handles clicks, the two differ and there is
            // no click. An object that is both pressed and dragged stays eligible, and gets up,
            // click and end drag in that order.
            if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickTarget))
            {
                PointerEvents.Execute<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
            }
            if (data.Dragging)
            {
                PointerEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            }
            // Cleared only after the events, so handlers run with the state of the press still in
            // place.
            data.IsPressed = false;
            data.Dragging = false;
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.PointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        // Without a live drag target the press is not taken over, so a click can still follow
        // however far the pointer moved.
        if (!drag.IsAlive())
        {
            return;
        }
        if (!data.Dragging)
        {
            float threshold = DragThreshold;
            // Measures the distance from the press point, squared to avoid a root. With a
            // threshold of 10, a move of (6, 7) gives 85 < 100 and waits, while (6, 8) gives 100
            // and starts the drag. With the threshold off, the drag starts in the sample after the
            // press, even without movement.
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold)
            {
                return;
            }
            PointerEvents.Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, drag))
            {
                // The drag takes the press over: the pressed object is let go and will not be clicked.
                PointerEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        // A resting pointer sends no OnDrag, though the drag stays on. The sample that begins a
        // drag sends both OnBeginDrag and OnDrag if the pointer moved.
        if (data.Delta != Vector2.Zero)
        {
            PointerEvents.Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>
    /// Compares the old chain, ordered from the hit object up to its root, with the new one and
    /// notifies only the differences. Moving from button A to its sibling B under panel P turns [A,
    /// P] into [B, P]: A gets exit, B gets enter and P gets nothing.
    /// </summary>
    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var hovered = data.HoveredList;
        // The same hit object is not enough to skip the work, since its parents may have changed
        // under a still pointer.
        if (hovered.Count > 0 && ReferenceEquals(hovered[0], hit) && ChainIsIntact(hovered))
        {
            return;
        }
        var chain = _chainScratch;
        chain.Clear();
        for (var node = hit?.Transform; node is not null; node = node.Parent)
        {
            chain.Add(node.SceneObject);
        }
        foreach (var old in hovered)
        {
            if (!chain.Contains(old))
            {
                PointerEvents.Execute<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        foreach (var now in chain)
        {
            if (!hovered.Contains(now))
            {
                PointerEvents.Execute<IPointerEnterHandler>(now, data, static (h, d) => h.OnPointerEnter(d));
            }
        }
        // Copied, because chain is the scratch list shared by all pointers. It is replaced after
        // the events, so handlers run with the previous list.
        hovered.Clear();
        hovered.AddRange(chain);
    }

    /// <summary>
    /// True when each entry's parent is the next entry and the last has no parent. For [A, P], A
    /// must still sit under P and P must be a root; reparenting or destroying either one makes this
    /// false.
    /// </summary>
    private static bool ChainIsIntact(List<SceneObject> hovered)
    {
        for (int i = 0; i < hovered.Count; i++)
        {
            var so = hovered[i];
            if (so.IsDestroyed)
            {
                return false;
            }
            var parent = so.Transform.Parent;
            if (i + 1 < hovered.Count ? !ReferenceEquals(parent?.SceneObject, hovered[i + 1]) : parent is not null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Unlike a press, which stops at the first handler, a move goes to every hovered object up to
    /// the root.
    /// </summary>
    private static void SendMove(PointerEventData data)
    {
        var hovered = data.HoveredList;
        for (int i = 0; i < hovered.Count; i++)
        {
            PointerEvents.Execute<IPointerMoveHandler>(hovered[i], data, static (h, d) => h.OnPointerMove(d));
        }
    }

    /// <summary>
    /// Nested canvases are reached by walking their root's tree, so taking them as well would draw
    /// and hit them twice.
    /// </summary>
    private static bool IsLiveRoot(Canvas canvas) => canvas.IsActiveAndEnabled && canvas.IsRootCanvas;

    private void OrderForHits()
    {
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (IsLiveRoot(canvas) && canvas.EffectiveRenderMode != RenderMode.WorldSpace && IsVisible(canvas))
            {
                _ordered.Add(canvas);
            }
        }
        SortCanvases(_ordered, CanvasHitOrder.Instance);
    }

    // A camera canvas its camera does not draw cannot be seen, so it takes no pointers either.
    private static bool IsVisible(Canvas canvas) =>
        canvas.EffectiveRenderMode != RenderMode.ScreenSpaceCamera || canvas.IsDrawnBy(canvas.WorldCamera!);

    private void DrawOrdered(ICanvasRenderer renderer, int width, int height)
    {
        // With nothing to draw, the renderer is not even begun.
        if (_ordered.Count == 0)
        {
            return;
        }
        SortCanvases(_ordered, CanvasDrawOrder.Instance);
        renderer.Begin(width, height);
        try
        {
            foreach (var canvas in _ordered)
            {
                float scale = canvas.EffectiveScale;
                var origin = canvas.PixelRect.Position;
                DrawTree(renderer, canvas.Transform, default, origin, scale, isRoot: true);
            }
        }
        finally
        {
            // In a finally block so that each Begin gets its End even when the walk throws.
            renderer.End();
        }
    }

    // Insertion sort: stable, allocation-free (List.Sort wraps its comparer in a new delegate), and canvas lists are short.
    private static void SortCanvases(List<Canvas> canvases, IComparer<Canvas> order)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            // Strictly greater, so equal canvases are not moved past each other.
            while (j >= 0 && order.Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private static void DrawTree(ICanvasRenderer renderer, Transform node, Rect parentRect, Vector2 origin, float scale, bool isRoot)
    {
        var so = node.SceneObject;
        // Checking the node's own flag is enough: the walk starts at a live root and never goes
        // below an inactive node.
        if (!so.ActiveSelf)
        {
            return;
        }
        var rect = NodeRect(node, parentRect, isRoot);
        // From canvas units to pixels: at scale 2 and origin (0, 0), a rectangle at (10, 20) sized
        // 100 by 30 becomes (20, 40) sized 200 by 60.
        var screenRect = new Rect(origin.X + rect.X * scale, origin.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic && !graphic.IsDestroying)
            {
                try
                {
                    graphic.Draw(renderer, screenRect, scale);
                }
                catch (Exception e)
                {
                    // Caught per graphic, so one that throws does not stop the rest from being
                    // drawn.
                    EngineConsole.LogException(e);
                }
            }
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // Children are drawn after the node's own graphics and so appear on top. They get
            // rect, not screenRect, because layout is in canvas units.
            DrawTree(renderer, children[i], rect, origin, scale, isRoot: false);
        }
    }

    /// <summary>
    /// Visits nodes and components in the same order as DrawTree, so the last match is the one
    /// drawn on top. A change to either walk's order must be made in both.
    /// </summary>
    private static void HitTree(Transform node, Rect parentRect, Vector2 point, ref Graphic? best, bool isRoot)
    {
        var so = node.SceneObject;
        if (!so.ActiveSelf)
        {
            return;
        }
        var rect = NodeRect(node, parentRect, isRoot);
        if (rect.Contains(point))
        {
            var components = so.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic && !graphic.IsDestroying)
                {
                    // No early exit: a later match must replace this one.
                    best = graphic;
                }
            }
        }
        // Children may lie outside their parent's rectangle, so the walk always goes down.
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            HitTree(children[i], rect, point, ref best, isRoot: false);
        }
    }

    /// <summary>
    /// Follows the same rules as RectTransform.ParentCanvasRect and must agree with it, or handlers
    /// that read CanvasRect would see a different rectangle from the one hit.
    /// </summary>
    private static Rect NodeRect(Transform node, Rect parentRect, bool isRoot)
    {
        if (isRoot)
        {
            return node.SceneObject.GetComponent<Canvas>()!.CanvasArea;
        }
        var rectTransform = FindRect(node.SceneObject);
        // In a parent at (0, 0) sized 800 by 600, an element with the default anchors, pivot and
        // size has its pivot at (400, 300) and its corner at (350, 250).
        return rectTransform is null ? parentRect : rectTransform.Layout(parentRect);
    }

    /// <summary>
    /// The first rectangle in component order, or null, which makes NodeRect hand the parent's
    /// rectangle on.
    /// </summary>
    private static RectTransform? FindRect(SceneObject so)
    {
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectTransform rect)
            {
                return rect;
            }
        }
        return null;
    }

    /// <summary>
    /// Lowest sorting order first, so higher ones are drawn over it. Among equals the canvas
    /// registered later is drawn on top.
    /// </summary>
    private sealed class CanvasDrawOrder : IComparer<Canvas>
    {
        public static readonly CanvasDrawOrder Instance = new();

        public int Compare(Canvas? a, Canvas? b)
        {
            int bySorting = a!.SortingOrder.CompareTo(b!.SortingOrder);
            return bySorting != 0 ? bySorting : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        }
    }

    private sealed class CanvasHitOrder : IComparer<Canvas>
    {
        public static readonly CanvasHitOrder Instance = new();

        // Top-most first: overlays, then cameras by descending depth, then the reverse of the draw order.
        public int Compare(Canvas? a, Canvas? b)
        {
            bool aOverlay = a!.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
            bool bOverlay = b!.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
            if (aOverlay != bOverlay)
            {
                return aOverlay ? -1 : 1;
            }
            if (!aOverlay)
            {
                // The operands are swapped for descending order: with a at depth 1 and b at depth
                // 5 the result is positive, so b comes first. Overlays were settled above and
                // OrderForHits leaves out world-space canvases, so both are camera canvases here.
                int byDepth = b.WorldCamera!.Depth.CompareTo(a.WorldCamera!.Depth);
                if (byDepth != 0)
                {
                    return byDepth;
                }
            }
            // What is drawn last is hit first: of sorting orders 1 and 3, the canvas with 3 is
            // tried first.
            return -CanvasDrawOrder.Instance.Compare(a, b);
        }
    }
}
