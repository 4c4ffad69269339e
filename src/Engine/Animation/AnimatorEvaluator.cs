/*
 * Runs the layers of one controller against a pose target. Names are resolved to indexes up front:
 * parameters and states in the constructor, nodes and blend shapes while binding clips, where each
 * gets a slot shared by pose buffers, masks and bindings. Play and the cross-fades only store a
 * request; Update applies it, advances the clocks, gathers events and root motion, takes at most
 * one transition per layer, then samples and writes the pose. Slots are only appended, so stored
 * indexes stay valid until Rebind empties the tables and binds the clips again.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// Plays a controller onto a pose target: per-layer state machines with time, transitions and
/// cross-fades, parameters, clip events and the layered pose. It knows nothing of scene objects,
/// so the animator component and tests drive it alike. After the first evaluation an update
/// allocates nothing unless clips or overrides change.
/// </summary>
/// <remarks>
/// Events fire only for the state a layer is playing or fading into. A state that is fading out
/// fires none: its clip is being left, and an event from it (typically an end-of-clip marker)
/// would report the end of something the layer has already moved away from.
/// </remarks>
public sealed class AnimatorEvaluator
{
    /// <summary>
    /// Bounds the work when one advance spans many loops: a 0.001 s clip advanced by 10 s covers
    /// 10000 passes. RootDelta adds at most this many whole passes between its two partial ones,
    /// and CollectEvents scans only the latest passes.
    /// </summary>
    private const int MaxPassesPerAdvance = 1000;

    private IPoseTarget _target;
    private readonly AnimatorControllerBase _controller;
    private readonly AnimatorController? _source;
    /// <summary>
    /// The controller version the bindings were resolved against; Update calls ResolveClips when it
    /// differs.
    /// </summary>
    private int _boundVersion;

    /// <summary>
    /// Path to slot. A path the target lacks is stored as -1, so the target is asked once per path
    /// until Rebind clears the table.
    /// </summary>
    private readonly Dictionary<string, int> _nodeSlotByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Slot to the number BindNode returned. The slot also indexes the node arrays of the pose
    /// buffers and of each masked layer's NodeMask, so they all have to grow together, which
    /// NodeSlot does through Grow.
    /// </summary>
    private readonly List<int> _slotNode = [];
    private readonly List<string> _slotPath = [];
    private readonly Dictionary<(string, string), int> _shapeSlotByKey = [];
    private readonly List<int> _shapeTarget = [];
    private readonly List<(string Renderer, string Shape)> _shapeKey = [];
    /// <summary>
    /// One binding per clip, shared by the states that play it; Bind replaces it when the clip's
    /// version has changed.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = [];
    private readonly PoseBuffer _defaults = new();
    /// <summary>
    /// The pose Evaluate builds up. Its weights tell Write which channels were touched; those still
    /// at zero are not written.
    /// </summary>
    private readonly PoseBuffer _result = new();
    /// <summary>
    /// Scratch for the state being left, as _b is for the state being entered and _layerOut for
    /// their mix. The layers share them, so the contents must be used before the next layer is
    /// sampled.
    /// </summary>
    private readonly PoseBuffer _a = new();
    private readonly PoseBuffer _b = new();
    private readonly PoseBuffer _layerOut = new();
    /// <summary>
    /// The buffers indexed by slot, snapshots included. Grow resizes them through this list, so a
    /// buffer left out of it would be too short for new slots.
    /// </summary>
    private readonly List<PoseBuffer> _buffers = [];

    private readonly LayerRuntime[] _layers;
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Parallel to the three value arrays and indexed through _paramIndex. A parameter has an
    /// element in each, and its type tells which one counts; bools and triggers share _paramBool.
    /// </summary>
    private readonly AnimatorControllerParameterType[] _paramType;
    private readonly float[] _paramFloat;
    private readonly int[] _paramInt;
    private readonly bool[] _paramBool;
    /// <summary>
    /// FiredEvents exposes this list's storage directly, so a span taken from it must be read
    /// before the next Update clears and refills the list.
    /// </summary>
    private readonly List<AnimationEvent> _fired = [];
    /// <summary>
    /// Slot of the zero-length path, or -1 while no clip has bound it.
    /// </summary>
    private int _rootSlot = -1;

    public AnimatorEvaluator(AnimatorControllerBase controller, IPoseTarget target)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _source = controller.Source;
        // Must come before ResolveClips: binding calls Grow, which sizes only the buffers listed
        // here.
        _buffers.AddRange([_defaults, _result, _a, _b, _layerOut]);

        var parameters = _source?.Parameters ?? [];
        _paramType = new AnimatorControllerParameterType[parameters.Count];
        _paramFloat = new float[parameters.Count];
        _paramInt = new int[parameters.Count];
        _paramBool = new bool[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            // Among duplicate names the first parameter wins; a later one keeps its array
            // elements, but no name leads to them.
            _paramIndex.TryAdd(p.Name, i);
            _paramType[i] = p.Type;
            _paramFloat[i] = p.DefaultFloat;
            _paramInt[i] = p.DefaultInt;
            _paramBool[i] = p.DefaultBool;
        }

        var layers = _source?.Layers ?? [];
        _layers = new LayerRuntime[layers.Count];
        for (int i = 0; i < layers.Count; i++) _layers[i] = new LayerRuntime(layers[i]);
        // Comes last because binding fills the states and masks of the layers, so _layers has to
        // be complete.
        ResolveClips();
    }

    public AnimatorControllerBase Controller => _controller;

    /// <summary>The controller whose layers and states were read when this evaluator was made.</summary>
    public AnimatorController? Source => _source;

    public int LayerCount => _layers.Length;

    /// <summary>Whether some layer fades from a frozen copy of its earlier output.</summary>
    internal bool HasSnapshotFade => _layers.Any(l => l.Fading && l.FromSnapshot);

    /// <summary>Whether the first layer animates the root node ("") and so carries root motion.</summary>
    public bool HasRootMotion { get; private set; }

    /// <summary>
    /// How far the first layer's root curves moved in the last update, in the root's own frame at
    /// the start of the advance; passes of a looping clip are added up, not jumped over.
    /// </summary>
    public Vector3 RootDeltaPosition { get; private set; }

    /// <summary>How far the first layer's root curves turned in the last update.</summary>
    public Quaternion RootDeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Events fired by the last <see cref="Update"/>, in layer order, then time order.</summary>
    public ReadOnlySpan<AnimationEvent> FiredEvents => CollectionsMarshal.AsSpan(_fired);

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one (-1 becomes 4294967295), so a
    /// single comparison rejects both ends of the range.
    /// </summary>
    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Layer.Name : "";

    /// <summary>Index of the layer named <paramref name="name"/>, -1 when there is none.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>The weight set for a layer; the first layer is always evaluated with weight 1.</summary>
    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to [0, 1]; an index out of range is ignored.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // NaN is refused because Math.Clamp passes it through, and Evaluate's test for a weight of
        // zero or less would then let it reach the pose.
        if ((uint)layer >= (uint)_layers.Length || float.IsNaN(weight)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Fading;

    /// <summary>
    /// The state a layer plays; during a cross-fade the state being left (after an interrupted
    /// fade, the state that fade was heading to).
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length ? Info(_layers[layer], _layers[layer].Current) : default;

    /// <summary>The state a layer is fading into; empty when it is not fading.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Fading ? Info(_layers[layer], _layers[layer].Next) : default;

    public bool HasState(int layer, string stateName) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].StateIndex.ContainsKey(stateName);

    /// <summary>
    /// Jumps to a state at the next update. A layer of -1 picks the first layer with such a state;
    /// a negative-infinite time starts at 0. Unknown states and layers are ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(stateName, ref layer, out int state)) return;
        // The time is a fraction of the clip until Apply turns it into seconds. A layer holds one
        // request, so a later Play or cross-fade before the next Update replaces this one.
        _layers[layer].Pending = new Request(RequestKind.Play, state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, 0f);
        _layers[layer].HasPending = true;
    }

    /// <summary>Cross-fades to a state at the next update over <paramref name="seconds"/>, starting it <paramref name="offsetSeconds"/> in.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float offsetSeconds = 0f)
    {
        if (!Find(stateName, ref layer, out int state)) return;
        // Both values are seconds here. A negative or non-finite duration becomes 0, which
        // StartFade treats as a jump.
        _layers[layer].Pending = new Request(RequestKind.FadeFixed, state, Finite(offsetSeconds), Math.Max(0f, Finite(seconds)));
        _layers[layer].HasPending = true;
    }

    /// <summary>
    /// Cross-fades over a fraction of the current state's clip length (the new state's when the
    /// current one has none), starting the new state at a fraction of its own clip.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (!Find(stateName, ref layer, out int state)) return;
        // Both values stay fractions until Apply scales them: an offset of 0.25 into a 2 s clip
        // starts it at 0.5 s, and the duration is multiplied by FadeBasis.
        _layers[layer].Pending = new Request(RequestKind.FadeNormalized, state, Finite(normalizedOffset), Math.Max(0f, Finite(normalizedDuration)));
        _layers[layer].HasPending = true;
    }

    public void SetFloat(string name, float value)
    {
        // A missing name or a parameter of another type makes the call do nothing; the other
        // setters work the same way.
        if (TryParam(name, AnimatorControllerParameterType.Float, out int i)) _paramFloat[i] = value;
    }

    public void SetInteger(string name, int value)
    {
        if (TryParam(name, AnimatorControllerParameterType.Int, out int i)) _paramInt[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (TryParam(name, AnimatorControllerParameterType.Bool, out int i)) _paramBool[i] = value;
    }

    public void SetTrigger(string name)
    {
        // The trigger stays set across updates until a transition that tests it is taken or
        // ResetTrigger clears it.
        if (TryParam(name, AnimatorControllerParameterType.Trigger, out int i)) _paramBool[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (TryParam(name, AnimatorControllerParameterType.Trigger, out int i)) _paramBool[i] = false;
    }

    public float GetFloat(string name) => TryParam(name, AnimatorControllerParameterType.Float, out int i) ? _paramFloat[i] : 0f;

    public int GetInteger(string name) => TryParam(name, AnimatorControllerParameterType.Int, out int i) ? _paramInt[i] : 0;

    /// <summary>
    /// Accepts both types, so it also tells whether a trigger is still waiting to be used.
    /// </summary>
    public bool GetBool(string name) =>
        _paramIndex.TryGetValue(name, out int i) && _paramType[i] is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && _paramBool[i];

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds (already scaled by the
    /// animator's speed), applies pending plays and cross-fades, takes transitions, writes the pose
    /// and collects the events passed. A zero advance fires no events.
    /// </summary>
    public void Update(float deltaTime)
    {
        // NaN or infinity would stay in the clocks for good, since each advance adds to the
        // previous time.
        if (!float.IsFinite(deltaTime)) deltaTime = 0f;
        _fired.Clear();
        // A changed controller version resolves the clips of all states again; the next call
        // handles clips swapped or edited in the states now in use. Both run first because the
        // steps below read lengths and slots from the bindings.
        if (_controller.Version != _boundVersion) ResolveClips();
        CheckClipVersions();

        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            // A layer without states has no valid Current index, so it is skipped before anything
            // looks up its state.
            if (layer.States.Length == 0) continue;
            if (layer.HasPending)
            {
                layer.HasPending = false;
                // Applied before the advance, so the requested state already moves by deltaTime in
                // this update.
                Apply(layer, layer.Pending);
            }
            // Taken before the advance so that ExitTimeReached can tell whether an exit point was
            // crossed.
            layer.PrevNormalized = Normalized(layer, layer.Current);
            // Without clearing, an update in which a state doesn't move would report the root
            // movement of an earlier one again.
            layer.Current.ClearDelta();
            layer.Next.ClearDelta();
            if (deltaTime != 0f) Advance(layer, deltaTime);
            // Must precede the transitions: an instant one replaces Current, and with it the
            // movement just recorded.
            if (i == 0) CombineRootMotion(layer);
            EvaluateTransitions(layer);
        }

        // Runs after the transitions, so a state entered with a zero duration shows in this same
        // pose.
        Evaluate();
    }

    /// <summary>
    /// Forgets every binding and binds the target (or a new one) again because its nodes changed.
    /// States, times, weights and parameters stay; fades from frozen poses end at once.
    /// </summary>
    public void Rebind(IPoseTarget? target = null)
    {
        if (target is not null) _target = target;
        // Slots are handed out anew from 0 in the order clips bind, so whatever is indexed by slot
        // has to go with the tables: bindings, masks and snapshots.
        _nodeSlotByPath.Clear();
        _slotNode.Clear();
        _slotPath.Clear();
        _shapeSlotByKey.Clear();
        _shapeTarget.Clear();
        _shapeKey.Clear();
        _bindings.Clear();
        _rootSlot = -1;
        foreach (var layer in _layers)
        {
            layer.NodeMask = [];
            layer.ShapeMask = [];
            // A snapshot's values lie at the old slot numbers and can't be matched to the new
            // ones.
            if (layer.Fading && layer.FromSnapshot) FinishFade(layer);
        }
        ResolveClips();
    }

    /// <summary>Reads again the values partly weighted channels blend from (the rest pose changed).</summary>
    public void RefreshDefaults()
    {
        // Only the stored defaults change here; the target sees the effect at the next Evaluate,
        // which starts from them.
        for (int s = 0; s < _slotNode.Count; s++)
            _target.GetNodeDefault(_slotNode[s], out _defaults.Position[s], out _defaults.Rotation[s], out _defaults.Scale[s]);
        for (int s = 0; s < _shapeTarget.Count; s++)
            _defaults.Shape[s] = _target.GetBlendShapeDefault(_shapeTarget[s]);
    }

    // ---- state machine ----

    private void Apply(LayerRuntime layer, Request r)
    {
        var destLength = ClipLength(layer, r.State);
        if (r.Kind == RequestKind.Play)
        {
            // A fraction of 0.5 in a 2 s clip starts at 1 s. A state without a clip has length 0
            // and starts at 0.
            StartState(layer, r.State, r.Time * destLength);
            return;
        }
        double offset = r.Kind == RequestKind.FadeFixed ? r.Time : r.Time * destLength;
        // FadeBasis reads Current, so the length is worked out before StartFade can replace that
        // state.
        double duration = r.Kind == RequestKind.FadeFixed ? r.Duration : r.Duration * FadeBasis(layer, r.State);
        StartFade(layer, r.State, offset, duration);
    }

    private static void StartState(LayerRuntime layer, int state, double time)
    {
        // Cuts to the state and drops a running fade. Next keeps its old value, which is ignored
        // while Fading is false.
        layer.Current = new Playing(state, time);
        layer.Fading = false;
        layer.FromSnapshot = false;
    }

    private void StartFade(LayerRuntime layer, int state, double offset, double duration)
    {
        // Handled first so that no fade runs with a FadeDuration of zero; SampleLayer and
        // CombineRootMotion divide by it.
        if (duration <= 0)
        {
            StartState(layer, state, offset);
            return;
        }
        if (layer.Fading)
        {
            // Interrupting a fade: freeze what the layer shows now and fade from that.
            layer.Snapshot ??= NewBuffer();
            // Has to run before Current, Next and FadeElapsed change, since it samples the mix as
            // it stands. If the running fade itself began from the snapshot, the snapshot is both
            // read and overwritten here, which Blend allows for.
            SampleLayer(layer, layer.Snapshot);
            // Its clock goes on, but while FromSnapshot is set the snapshot is sampled in its
            // place.
            layer.Current = layer.Next;
            layer.FromSnapshot = true;
        }
        layer.Next = new Playing(state, offset);
        layer.Fading = true;
        layer.FadeElapsed = 0;
        layer.FadeDuration = duration;
    }

    private void FinishFade(LayerRuntime layer)
    {
        // A struct copy: the clock, the Fresh flag and the root movement gathered in Next carry
        // over, so the state goes on without a restart.
        layer.Current = layer.Next;
        layer.Fading = false;
        layer.FromSnapshot = false;
    }

    private void Advance(LayerRuntime layer, float deltaTime)
    {
        if (layer.Fading)
        {
            // The state being left keeps its clock but fires nothing.
            AdvancePlaying(layer, ref layer.Current, deltaTime, fireEvents: false);
            AdvancePlaying(layer, ref layer.Next, deltaTime);
            // The fade counts deltaTime itself, not the speeds of the states, and takes its
            // absolute value so that it also progresses when time runs backwards.
            layer.FadeElapsed += Math.Abs(deltaTime);
            if (layer.FadeElapsed >= layer.FadeDuration) FinishFade(layer);
        }
        else
        {
            AdvancePlaying(layer, ref layer.Current, deltaTime);
        }
    }

    /// <summary>
    /// Moves one clock by deltaTime times the state's speed and records what was passed: root
    /// movement on the first layer only, events only when moving forward. Playing is a struct, so
    /// without ref the changes would be made to a copy and lost.
    /// </summary>
    private void AdvancePlaying(LayerRuntime layer, ref Playing p, float deltaTime, bool fireEvents = true)
    {
        double step = deltaTime * (double)StateSpeed(layer, p.State);
        // A paused state leaves with Fresh still set, so events at its start time wait for the
        // first real step.
        if (step == 0) return;
        double from = p.Time, to = from + step;
        p.Time = to;
        if (layer == _layers[0] && layer.States[p.State].Binding is { RootCurve: >= 0 } binding)
            RootDelta(binding, from, to, out p.DeltaPosition, out p.DeltaRotation, out p.HasRoot);
        if (step > 0 && fireEvents)
        {
            // Only a fresh state includes the start of the range; later steps exclude it because
            // the step before already covered that moment as its end.
            CollectEvents(layer.States[p.State].Clip, from, to, p.Fresh);
            p.Fresh = false;
        }
    }

    private void CombineRootMotion(LayerRuntime layer)
    {
        var a = layer.Current;
        var b = layer.Next;
        // A frozen pose doesn't move, so only the state being entered contributes. Since a is a
        // struct copy, layer.Current keeps its delta.
        if (layer.Fading && layer.FromSnapshot) a.ClearDelta();
        if (!layer.Fading)
        {
            // HasRoot is set only by an actual step, so the binding is asked as well: a paused
            // state with a root curve keeps HasRootMotion true while the deltas are zero.
            HasRootMotion = a.HasRoot || RootAnimatedBy(layer, a.State);
            RootDeltaPosition = a.DeltaPosition;
            RootDeltaRotation = a.DeltaRotation;
            return;
        }
        float w = (float)Math.Clamp(layer.FadeElapsed / layer.FadeDuration, 0.0, 1.0);
        HasRootMotion = a.HasRoot || b.HasRoot || RootAnimatedBy(layer, a.State) || RootAnimatedBy(layer, b.State);
        // With w at 0.25, a move of 1 in the old state and 2 in the new one gives 1.25.
        RootDeltaPosition = Vector3.Lerp(a.DeltaPosition, b.DeltaPosition, w);
        RootDeltaRotation = CurveMath.Slerp(a.DeltaRotation, b.DeltaRotation, w);
    }

    private static bool RootAnimatedBy(LayerRuntime layer, int state) => layer.States[state].Binding is { RootCurve: >= 0 };

    /// <summary>Root movement from one clock time to another, pass by pass, in the frame of the start.</summary>
    private static void RootDelta(ClipBinding binding, double from, double to, out Vector3 position, out Quaternion rotation, out bool hasRoot)
    {
        var clip = binding.Clip;
        var curves = clip.TransformCurves[binding.RootCurve];
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        hasRoot = true;
        double length = clip.Length;
        if (!clip.IsLooping || length <= 0 || to < from)
        {
            Segment(curves, ClipTime(clip, from), ClipTime(clip, to), ref position, ref rotation);
            return;
        }
        // Numbers the loops. With a length of 2, going from 1.5 to 4.5 spans passes 0 to 2, so the
        // code adds 1.5 to 2, one whole pass, then 0 to 0.5. Comparing clip times 1.5 and 0.5
        // directly would read as a move backwards.
        long firstPass = (long)Math.Floor(from / length), lastPass = (long)Math.Floor(to / length);
        if (firstPass == lastPass)
        {
            Segment(curves, ClipTime(clip, from), ClipTime(clip, to), ref position, ref rotation);
            return;
        }
        float end = (float)length;
        // The end is passed as it is, because ClipTime would wrap the full length to 0.
        Segment(curves, ClipTime(clip, from), end, ref position, ref rotation);
        long full = Math.Min(lastPass - firstPass - 1, MaxPassesPerAdvance);
        for (long i = 0; i < full; i++) Segment(curves, 0f, end, ref position, ref rotation);
        Segment(curves, 0f, ClipTime(clip, to), ref position, ref rotation);
    }

    private static void Segment(TransformCurves curves, float t0, float t1, ref Vector3 position, ref Quaternion rotation)
    {
        // A missing rotation curve counts as no turn, and a missing position curve below as no
        // movement.
        var r0 = curves.Rotation?.Evaluate(t0) ?? Quaternion.Identity;
        var r1 = curves.Rotation?.Evaluate(t1) ?? Quaternion.Identity;
        var move = (curves.Position?.Evaluate(t1) ?? Vector3.Zero) - (curves.Position?.Evaluate(t0) ?? Vector3.Zero);
        var inverse = Quaternion.Inverse(r0);
        // Undoing r0 puts the move in the root's own frame at t0; the turn gathered so far then
        // carries it into the frame at the start of the advance. It has to use rotation before
        // this segment's turn is added.
        position += Vector3.Transform(Vector3.Transform(move, inverse), rotation);
        // The product of inverse and r1 is the turn within the segment: from 90 to 120 degrees
        // about one axis it adds 30. Normalizing keeps rounding errors from building up over many
        // passes.
        rotation = Quaternion.Normalize(rotation * inverse * r1);
    }

    private void CollectEvents(AnimationClip? clip, double from, double to, bool includeStart)
    {
        if (clip is null) return;
        var events = clip.EventList;
        if (events.Count == 0) return;
        double length = clip.Length;
        if (!clip.IsLooping || length <= 0)
        {
            foreach (var e in events)
            {
                // An event set past the end is moved to the end. The state's clock is not clamped,
                // so once it has run beyond the clip the event no longer falls in the range and
                // doesn't fire again.
                double t = Math.Clamp(e.Time, 0.0, Math.Max(0.0, length));
                if ((includeStart ? t >= from : t > from) && t <= to) _fired.Add(e);
            }
            return;
        }
        long firstPass = (long)Math.Floor(from / length), lastPass = (long)Math.Floor(to / length);
        // Gives up the earliest passes and keeps the latest.
        if (lastPass - firstPass > MaxPassesPerAdvance) firstPass = lastPass - MaxPassesPerAdvance;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in events)
            {
                // Puts the event on the unwrapped clock. With a length of 1, a step from 0.9 to
                // 1.1 visits passes 0 and 1, and an event at 0 fires at 1.0 in pass 1.
                double t = pass * length + Math.Clamp(e.Time, 0.0, length);
                if ((includeStart ? t >= from : t > from) && t <= to) _fired.Add(e);
            }
        }
    }

    private void EvaluateTransitions(LayerRuntime layer)
    {
        // A running fade holds back transitions; only a Play or cross-fade request can interrupt
        // it.
        if (layer.Fading) return;
        var machine = layer.Layer.StateMachine;
        var current = layer.States[layer.Current.State].State;
        // Any-state transitions go before the state's own, and within each list the first that can
        // be taken wins, so list order is priority.
        foreach (var t in machine.AnyStateTransitions)
        {
            // Otherwise a bool that stays set could enter the same state again and again.
            if (!t.CanTransitionToSelf && t.DestinationName == current.Name) continue;
            if (TryTake(layer, t)) return;
        }
        foreach (var t in current.Transitions)
            if (TryTake(layer, t)) return;
    }

    /// <summary>
    /// Checks everything before changing anything, so a transition that fails leaves its triggers
    /// set. An unknown destination or parameter, or one that is neither bool nor trigger, makes it
    /// fail. With no conditions and no exit time it is taken at the first chance.
    /// </summary>
    private bool TryTake(LayerRuntime layer, AnimatorStateTransition t)
    {
        if (!layer.StateIndex.TryGetValue(t.DestinationName, out int dest)) return false;
        foreach (var c in t.Conditions)
        {
            if (!_paramIndex.TryGetValue(c.Parameter, out int p)) return false;
            if (_paramType[p] is not (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)) return false;
            // The stored value must equal whether the mode is If, so the other mode asks for a
            // clear bool.
            if (_paramBool[p] != (c.Mode == AnimatorConditionMode.If)) return false;
        }
        if (t.HasExitTime && !ExitTimeReached(layer, t.ExitTime)) return false;
        // Parameters are shared by the layers, so a trigger used here is already clear when later
        // layers look at it in this update.
        foreach (var c in t.Conditions)
            if (_paramIndex.TryGetValue(c.Parameter, out int p) && _paramType[p] == AnimatorControllerParameterType.Trigger) _paramBool[p] = false;

        // A duration that isn't fixed is a fraction: 0.1 when leaving a 3 s clip gives 0.3 s. The
        // offset is a fraction of the destination's clip.
        double duration = t.HasFixedDuration ? t.Duration : t.Duration * FadeBasis(layer, dest);
        StartFade(layer, dest, t.Offset * ClipLength(layer, dest), duration);
        return true;
    }

    private bool ExitTimeReached(LayerRuntime layer, float exitTime)
    {
        double now = Normalized(layer, layer.Current);
        var clip = layer.States[layer.Current.State].Clip;
        // True only in the update that crosses the exit point, once per pass. With an exit time of
        // 0.75, going from 1.7 to 1.8 compares floor(1.05) = 1 with floor(0.95) = 0 and succeeds;
        // from 1.8 to 1.9 both are 1.
        if (clip is not null && clip.IsLooping && exitTime < 1f)
            return Math.Floor(now - exitTime) > Math.Floor(layer.PrevNormalized - exitTime);
        // Here the exit time stays reached once passed. A state without a clip has a normalized
        // time of 1, so exit times up to 1 count as reached at once.
        return now >= exitTime;
    }

    // ---- pose ----

    private void Evaluate()
    {
        int nodes = _slotNode.Count, shapes = _shapeTarget.Count;
        // Starting from the defaults instead of the last pose keeps partly weighted channels from
        // creeping further with each update.
        _result.CopyValuesFrom(_defaults, nodes, shapes);
        _result.ClearWeights(nodes, shapes);
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            if (layer.States.Length == 0) continue;
            float weight = i == 0 ? 1f : layer.Weight;
            if (weight <= 0f) continue;
            if (!layer.Fading)
            {
                // One state: its samples blend straight into the result, without a layer buffer.
                var sink = new BlendSink(_result, weight);
                SampleState(layer, layer.Current, ref sink);
                continue;
            }
            // A fade is mixed on its own first, because the channel weights that come out of Blend
            // decide how much of the layers below shows through.
            SampleLayer(layer, _layerOut);
            Accumulate(_layerOut, weight, nodes, shapes);
        }
        Write(nodes, shapes);
    }

    private void SampleLayer(LayerRuntime layer, PoseBuffer into)
    {
        if (!layer.Fading)
        {
            SampleState(layer, layer.Current, into);
            return;
        }
        PoseBuffer from;
        if (layer.FromSnapshot) from = layer.Snapshot!;
        else
        {
            SampleState(layer, layer.Current, _a);
            from = _a;
        }
        SampleState(layer, layer.Next, _b);
        float w = (float)Math.Clamp(layer.FadeElapsed / layer.FadeDuration, 0.0, 1.0);
        Blend(from, _b, w, into);
    }

    private void SampleState(LayerRuntime layer, Playing p, PoseBuffer into)
    {
        // A channel the clip doesn't sample must end with weight 0, or values left by an earlier
        // use of the buffer would count as part of this pose.
        into.ClearWeights(_slotNode.Count, _shapeTarget.Count);
        var sink = new BufferSink(into);
        // The sink is a struct behind a generic parameter, so its interface methods are called
        // without boxing.
        SampleState(layer, p, ref sink);
    }

    /// <summary>Samples every curve of the state's clip that the layer's mask lets through into <paramref name="sink"/>.</summary>
    private void SampleState<TSink>(LayerRuntime layer, Playing p, ref TSink sink) where TSink : struct, IPoseSink
    {
        var st = layer.States[p.State];
        var binding = st.Binding;
        if (binding is null) return;
        var clip = binding.Clip;
        float t = ClipTime(clip, binding.Length, p.Time);
        var nodeMask = layer.NodeMask;
        var curves = clip.TransformCurveSpan;
        var shapeCurves = clip.BlendShapeCurveSpan;
        var nodeSlots = binding.NodeSlots;
        // Each curve's last key index in this state: time moves forward by a few keys a frame.
        var segments = st.Segments;
        // Three entries per node curve, then one per shape: 2 node curves and 1 shape need 7, with
        // the shape at index 6. They belong to the state and not to the binding because two states
        // can play one clip at different times. A changed count starts them again at 0.
        if (segments.Length != curves.Length * 3 + shapeCurves.Length)
        {
            segments = st.Segments = new int[curves.Length * 3 + shapeCurves.Length];
        }
        for (int i = 0; i < curves.Length && i < nodeSlots.Length; i++)
        {
            int slot = nodeSlots[i];
            // A slot of -1 marks a curve whose node the target doesn't have; it is skipped without
            // an error.
            if (slot < 0 || (nodeMask.Length > 0 && !nodeMask[slot])) continue;
            var c = curves[i];
            if (c.Position is { } pos) sink.Position(slot, pos.Evaluate(t, ref segments[i * 3]));
            if (c.Rotation is { } rot) sink.Rotation(slot, rot.Evaluate(t, ref segments[i * 3 + 1]));
            if (c.Scale is { } scl) sink.Scale(slot, scl.Evaluate(t, ref segments[i * 3 + 2]));
        }
        var shapeMask = layer.ShapeMask;
        int shapeBase = curves.Length * 3;
        for (int i = 0; i < shapeCurves.Length; i++)
        {
            int slot = binding.ShapeSlots[i];
            if (slot < 0 || (shapeMask.Length > 0 && !shapeMask[slot])) continue;
            sink.Shape(slot, shapeCurves[i].Curve.Evaluate(t, ref segments[shapeBase + i]));
        }
    }

    /// <summary>Where sampled channel values go.</summary>
    private interface IPoseSink
    {
        void Position(int slot, Vector3 value);
        void Rotation(int slot, Quaternion value);
        void Scale(int slot, Vector3 value);
        void Shape(int slot, float value);
    }

    /// <summary>Into a pose buffer at weight 1 (its weights cleared beforehand).</summary>
    private readonly struct BufferSink(PoseBuffer into) : IPoseSink
    {
        public void Position(int slot, Vector3 value)
        {
            into.Position[slot] = value;
            into.PositionWeight[slot] = 1f;
        }

        public void Rotation(int slot, Quaternion value)
        {
            into.Rotation[slot] = value;
            into.RotationWeight[slot] = 1f;
        }

        public void Scale(int slot, Vector3 value)
        {
            into.Scale[slot] = value;
            into.ScaleWeight[slot] = 1f;
        }

        public void Shape(int slot, float value)
        {
            into.Shape[slot] = value;
            into.ShapeWeight[slot] = 1f;
        }
    }

    /// <summary>
    /// Over the result at the layer's weight, with the very operations <see cref="Accumulate"/> applies
    /// to a layer whose every sampled channel has weight 1, so the pose is the same to the bit.
    /// </summary>
    private readonly struct BlendSink(PoseBuffer result, float weight) : IPoseSink
    {
        public void Position(int slot, Vector3 value)
        {
            result.Position[slot] = Vector3.Lerp(result.Position[slot], value, weight);
            // Grows towards 1 as layers cover the channel: two layers at 0.5 give 0.5, then 0.5 +
            // 0.5 * 0.5 = 0.75.
            result.PositionWeight[slot] += weight * (1f - result.PositionWeight[slot]);
        }

        public void Rotation(int slot, Quaternion value)
        {
            result.Rotation[slot] = CurveMath.Slerp(result.Rotation[slot], value, weight);
            result.RotationWeight[slot] += weight * (1f - result.RotationWeight[slot]);
        }

        public void Scale(int slot, Vector3 value)
        {
            result.Scale[slot] = Vector3.Lerp(result.Scale[slot], value, weight);
            result.ScaleWeight[slot] += weight * (1f - result.ScaleWeight[slot]);
        }

        public void Shape(int slot, float value)
        {
            result.Shape[slot] += (value - result.Shape[slot]) * weight;
            result.ShapeWeight[slot] += weight * (1f - result.ShapeWeight[slot]);
        }
    }

    /// <summary>
    /// When a fade from a snapshot is frozen again, from and into are the same buffer, so the
    /// inputs of each element have to be read before that element is written.
    /// </summary>
    private void Blend(PoseBuffer from, PoseBuffer to, float w, PoseBuffer into)
    {
        int nodes = _slotNode.Count, shapes = _shapeTarget.Count;
        for (int s = 0; s < nodes; s++)
        {
            // If only from animates the channel and w is 0.25, the sum is 0.75: the value stays
            // and its weight drops, so what lies below takes the remaining quarter. If both
            // animate it at weight 1, the sum is 1 and the blend factor is just w.
            float wa = from.PositionWeight[s] * (1f - w), wb = to.PositionWeight[s] * w, sum = wa + wb;
            // The test avoids dividing by zero; the value kept then has weight 0 and Accumulate
            // skips it.
            into.Position[s] = sum <= 0f ? from.Position[s] : Vector3.Lerp(from.Position[s], to.Position[s], wb / sum);
            into.PositionWeight[s] = sum;

            wa = from.RotationWeight[s] * (1f - w); wb = to.RotationWeight[s] * w; sum = wa + wb;
            into.Rotation[s] = sum <= 0f ? from.Rotation[s] : CurveMath.Slerp(from.Rotation[s], to.Rotation[s], wb / sum);
            into.RotationWeight[s] = sum;

            wa = from.ScaleWeight[s] * (1f - w); wb = to.ScaleWeight[s] * w; sum = wa + wb;
            into.Scale[s] = sum <= 0f ? from.Scale[s] : Vector3.Lerp(from.Scale[s], to.Scale[s], wb / sum);
            into.ScaleWeight[s] = sum;
        }
        for (int s = 0; s < shapes; s++)
        {
            float wa = from.ShapeWeight[s] * (1f - w), wb = to.ShapeWeight[s] * w, sum = wa + wb;
            into.Shape[s] = sum <= 0f ? from.Shape[s] : from.Shape[s] + (to.Shape[s] - from.Shape[s]) * (wb / sum);
            into.ShapeWeight[s] = sum;
        }
    }

    private void Accumulate(PoseBuffer layer, float weight, int nodes, int shapes)
    {
        var r = _result;
        var position = r.Position.AsSpan(0, nodes);
        var rotation = r.Rotation.AsSpan(0, nodes);
        var scale = r.Scale.AsSpan(0, nodes);
        var positionWeight = r.PositionWeight.AsSpan(0, nodes);
        var rotationWeight = r.RotationWeight.AsSpan(0, nodes);
        var scaleWeight = r.ScaleWeight.AsSpan(0, nodes);
        var layerPositionWeight = layer.PositionWeight.AsSpan(0, nodes);
        var layerRotationWeight = layer.RotationWeight.AsSpan(0, nodes);
        var layerScaleWeight = layer.ScaleWeight.AsSpan(0, nodes);
        for (int s = 0; s < nodes; s++)
        {
            // The channel's weight scales the layer's: 0.75 left by a fade, in a layer at 0.5,
            // gives 0.375.
            float t = layerPositionWeight[s] * weight;
            // At zero the layer has nothing to say about the channel, so the value built by the
            // layers below stands and the channel isn't marked as touched.
            if (t > 0f)
            {
                position[s] = Vector3.Lerp(position[s], layer.Position[s], t);
                positionWeight[s] += t * (1f - positionWeight[s]);
            }
            t = layerRotationWeight[s] * weight;
            if (t > 0f)
            {
                rotation[s] = CurveMath.Slerp(rotation[s], layer.Rotation[s], t);
                rotationWeight[s] += t * (1f - rotationWeight[s]);
            }
            t = layerScaleWeight[s] * weight;
            if (t > 0f)
            {
                scale[s] = Vector3.Lerp(scale[s], layer.Scale[s], t);
                scaleWeight[s] += t * (1f - scaleWeight[s]);
            }
        }
        for (int s = 0; s < shapes; s++)
        {
            float t = layer.ShapeWeight[s] * weight;
            if (t > 0f)
            {
                r.Shape[s] += (layer.Shape[s] - r.Shape[s]) * t;
                r.ShapeWeight[s] += t * (1f - r.ShapeWeight[s]);
            }
        }
    }

    private void Write(int nodes, int shapes)
    {
        var r = _result;
        for (int s = 0; s < nodes; s++)
        {
            var channels = PoseChannels.None;
            // The three values are passed together, and the flags tell the target which of them
            // were animated. A node with no flag isn't written at all.
            if (r.PositionWeight[s] > 0f) channels |= PoseChannels.Position;
            if (r.RotationWeight[s] > 0f) channels |= PoseChannels.Rotation;
            if (r.ScaleWeight[s] > 0f) channels |= PoseChannels.Scale;
            if (channels != PoseChannels.None) _target.WriteNode(_slotNode[s], channels, r.Position[s], r.Rotation[s], r.Scale[s]);
        }
        for (int s = 0; s < shapes; s++)
            if (r.ShapeWeight[s] > 0f) _target.WriteBlendShape(_shapeTarget[s], r.Shape[s]);
    }

    // ---- binding ----

    private void ResolveClips()
    {
        _boundVersion = _controller.Version;
        foreach (var layer in _layers)
            foreach (var st in layer.States)
            {
                // Kept from before overrides, so CheckClipVersions can notice a swapped clip by
                // comparing references without resolving it again.
                st.Authored = st.State.Clip;
                st.Clip = _controller.ResolveClip(st.Authored);
                st.Binding = st.Clip is null ? null : Bind(st.Clip);
            }
    }

    private void CheckClipVersions()
    {
        foreach (var layer in _layers)
        {
            if (layer.States.Length == 0) continue;
            // Only the states in use are checked, which keeps the cost to at most two per layer in
            // each update.
            Check(layer.States[layer.Current.State]);
            if (layer.Fading) Check(layer.States[layer.Next.State]);
        }

        void Check(StateRuntime st)
        {
            if (!ReferenceEquals(st.Authored, st.State.Clip))
            {
                st.Authored = st.State.Clip;
                st.Clip = _controller.ResolveClip(st.Authored);
                st.Binding = st.Clip is null ? null : Bind(st.Clip);
                return;
            }
            if (st.Binding is { } b && b.Version != b.Clip.Version)
            {
                // The clip was edited after it was bound, so its curves may differ. The new
                // binding goes to every state playing that clip, or the others would keep slots
                // meant for the old curves.
                _bindings.Remove(b.Clip);
                st.Binding = Bind(b.Clip);
                foreach (var layer in _layers)
                    foreach (var other in layer.States)
                        if (ReferenceEquals(other.Clip, b.Clip)) other.Binding = st.Binding;
            }
        }
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var existing) && existing.Version == clip.Version) return existing;
        var curves = clip.TransformCurves;
        var nodeSlots = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) nodeSlots[i] = NodeSlot(curves[i].Path);
        var shapes = clip.BlendShapeCurves;
        var shapeSlots = new int[shapes.Count];
        for (int i = 0; i < shapes.Count; i++) shapeSlots[i] = ShapeSlot(shapes[i].RendererPath, shapes[i].ShapeName);
        // Must follow the loop over the node curves, since that loop may be what sets _rootSlot.
        // The result is an index into TransformCurves, not a slot.
        int rootCurve = _rootSlot < 0 ? -1 : Array.IndexOf(nodeSlots, _rootSlot);
        var binding = new ClipBinding { Clip = clip, Version = clip.Version, NodeSlots = nodeSlots, ShapeSlots = shapeSlots, RootCurve = rootCurve, CurveEnd = clip.CurveEnd };
        _bindings[clip] = binding;
        return binding;
    }

    private int NodeSlot(string path)
    {
        if (_nodeSlotByPath.TryGetValue(path, out int slot)) return slot;
        int node = _target.BindNode(path);
        if (node < 0)
        {
            _nodeSlotByPath[path] = -1;
            return -1;
        }
        slot = _slotNode.Count;
        _slotNode.Add(node);
        _slotPath.Add(path);
        _nodeSlotByPath[path] = slot;
        if (path.Length == 0) _rootSlot = slot;
        // The lists already count the new slot, so this makes room for it; the defaults and masks
        // below write at that index.
        Grow();
        _target.GetNodeDefault(node, out _defaults.Position[slot], out _defaults.Rotation[slot], out _defaults.Scale[slot]);
        // The mask is asked by path once per slot, which leaves sampling with a plain array
        // lookup. A bound slot keeps its answer until Rebind.
        foreach (var layer in _layers)
            if (layer.Layer.Mask is { } mask) layer.NodeMask[slot] = mask.IncludesNode(path);
        return slot;
    }

    private int ShapeSlot(string rendererPath, string shapeName)
    {
        // The renderer is part of the key because several renderers can have a shape of the same
        // name.
        if (_shapeSlotByKey.TryGetValue((rendererPath, shapeName), out int slot)) return slot;
        int shape = _target.BindBlendShape(rendererPath, shapeName);
        if (shape < 0)
        {
            _shapeSlotByKey[(rendererPath, shapeName)] = -1;
            return -1;
        }
        slot = _shapeTarget.Count;
        _shapeTarget.Add(shape);
        _shapeKey.Add((rendererPath, shapeName));
        _shapeSlotByKey[(rendererPath, shapeName)] = slot;
        Grow();
        _defaults.Shape[slot] = _target.GetBlendShapeDefault(shape);
        foreach (var layer in _layers)
            if (layer.Layer.Mask is { } mask) layer.ShapeMask[slot] = mask.IncludesBlendShape(rendererPath, shapeName);
        return slot;
    }

    private void Grow()
    {
        int nodes = _slotNode.Count, shapes = _shapeTarget.Count;
        foreach (var b in _buffers) b.Resize(nodes, shapes);
        foreach (var layer in _layers)
        {
            if (layer.Layer.Mask is null) continue;
            // A masked layer always has mask arrays as long as the slots, so "empty" means "no mask".
            if (layer.NodeMask.Length < Math.Max(1, nodes)) Array.Resize(ref layer.NodeMask, Math.Max(1, _defaults.Position.Length));
            if (layer.ShapeMask.Length < Math.Max(1, shapes)) Array.Resize(ref layer.ShapeMask, Math.Max(1, _defaults.Shape.Length));
        }
    }

    private PoseBuffer NewBuffer()
    {
        var b = new PoseBuffer();
        // Sized like the buffers already in use, then listed so that later calls of Grow keep it
        // in step.
        b.Resize(_defaults.Position.Length, _defaults.Shape.Length);
        _buffers.Add(b);
        return b;
    }

    // ---- helpers ----

    private bool Find(string stateName, ref int layer, out int state)
    {
        state = -1;
        if (stateName is null) return false;
        // A negative layer searches from the first one up and hands the index found back through
        // ref. When the result is false, state must not be used.
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Length; i++)
                if (_layers[i].StateIndex.TryGetValue(stateName, out state))
                {
                    layer = i;
                    return true;
                }
            return false;
        }
        return layer < _layers.Length && _layers[layer].StateIndex.TryGetValue(stateName, out state);
    }

    /// <summary>
    /// The type has to match exactly, so a value can't go to an array the parameter doesn't use. A
    /// null name is replaced because the dictionary throws on null.
    /// </summary>
    private bool TryParam(string name, AnimatorControllerParameterType type, out int index) =>
        _paramIndex.TryGetValue(name ?? "", out index) && _paramType[index] == type;

    private float StateSpeed(LayerRuntime layer, int state)
    {
        var s = layer.States[state].State;
        float speed = s.Speed;
        // A speed parameter that is missing or not a float leaves the state's own speed as it is.
        if (s.SpeedParameter is { } p && TryParam(p, AnimatorControllerParameterType.Float, out int i)) speed *= _paramFloat[i];
        // A non-finite product pauses the state instead of spoiling its clock.
        return float.IsFinite(speed) ? speed : 0f;
    }

    private static float ClipLength(LayerRuntime layer, int state)
    {
        var st = layer.States[state];
        // Takes the length held by the binding while that belongs to the state's clip, otherwise
        // the clip's own, and 0 without a clip.
        return st.Binding is { } binding && ReferenceEquals(binding.Clip, st.Clip) ? binding.Length : st.Clip?.Length ?? 0f;
    }

    /// <summary>What a normalised fade length counts in: the clip being left, or the one entered when that has no length.</summary>
    private static float FadeBasis(LayerRuntime layer, int destination)
    {
        float length = ClipLength(layer, layer.Current.State);
        // Entering a 2 s clip from a state without one, a normalized duration of 0.25 lasts 0.5 s.
        return length > 0f ? length : ClipLength(layer, destination);
    }

    private static float ClipTime(AnimationClip clip, double time) => ClipTime(clip, clip.Length, time);

    private static float ClipTime(AnimationClip clip, double length, double time)
    {
        if (length <= 0) return 0f;
        if (clip.IsLooping)
        {
            // The remainder keeps the sign of the time: -0.5 % 2 is -0.5, and adding the length
            // gives 1.5. A time equal to the length wraps to 0.
            double t = time % length;
            if (t < 0) t += length;
            return (float)t;
        }
        // Outside its range a clip that doesn't loop holds its first or last pose.
        return (float)Math.Clamp(time, 0.0, length);
    }

    private static double Normalized(LayerRuntime layer, Playing p)
    {
        double length = ClipLength(layer, p.State);
        // Not wrapped: 5 s in a 2 s clip gives 2.5, halfway through the third pass. Without a
        // length the state counts as played to its end.
        return length > 0 ? p.Time / length : 1.0;
    }

    private AnimatorStateInfo Info(LayerRuntime layer, Playing p)
    {
        if (layer.States.Length == 0) return default;
        var st = layer.States[p.State];
        // The time goes out unwrapped, so a looping state can report values above 1, and the speed
        // already includes the speed parameter.
        return new AnimatorStateInfo(st.State.Name, (float)Normalized(layer, p), st.Clip?.Length ?? 0f, st.Clip?.IsLooping ?? false, StateSpeed(layer, p.State));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private enum RequestKind
    {
        Play,
        FadeFixed,
        FadeNormalized,
    }

    /// <summary>
    /// The units depend on Kind. Play uses Time as a fraction and ignores Duration, FadeFixed takes
    /// both in seconds, and FadeNormalized takes Time as a fraction of the new clip and Duration as
    /// a fraction of FadeBasis.
    /// </summary>
    private readonly record struct Request(RequestKind Kind, int State, float Time, float Duration);

    private struct Playing(int state, double time)
    {
        public int State = state;
        /// <summary>
        /// Seconds on the state's clock, neither wrapped nor clamped, so passes can be told apart;
        /// ClipTime maps it into the clip.
        /// </summary>
        public double Time = time;
        /// <summary>Not yet advanced: events exactly at the start time still fire.</summary>
        public bool Fresh = true;
        public Vector3 DeltaPosition;
        /// <summary>
        /// A default value, such as Next before the first fade, skips this initializer; ClearDelta
        /// in Update gives it a valid rotation.
        /// </summary>
        public Quaternion DeltaRotation = Quaternion.Identity;
        public bool HasRoot;

        public void ClearDelta()
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            HasRoot = false;
        }
    }

    private sealed class StateRuntime(AnimatorState state)
    {
        public readonly AnimatorState State = state;
        public AnimationClip? Authored;
        /// <summary>
        /// Authored after overrides. When it is null the state samples nothing and the layers below
        /// show.
        /// </summary>
        public AnimationClip? Clip;
        public ClipBinding? Binding;
        /// <summary>Per curve of the bound clip (position, rotation, scale of each node curve, then shapes) the key segment last sampled.</summary>
        public int[] Segments = [];
    }

    private sealed class LayerRuntime
    {
        public readonly AnimatorLayer Layer;
        public readonly StateRuntime[] States;
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        public float Weight;
        public bool[] NodeMask = [];
        public bool[] ShapeMask = [];
        public Playing Current;
        /// <summary>
        /// Has meaning only while Fading is set.
        /// </summary>
        public Playing Next;
        public bool Fading;
        public bool FromSnapshot;
        /// <summary>
        /// Allocated at the first interrupted fade and then reused by this layer.
        /// </summary>
        public PoseBuffer? Snapshot;
        public double FadeElapsed;
        public double FadeDuration;
        public double PrevNormalized;
        public Request Pending;
        public bool HasPending;

        public LayerRuntime(AnimatorLayer layer)
        {
            Layer = layer;
            Weight = layer.DefaultWeight;
            var states = layer.StateMachine.States;
            States = new StateRuntime[states.Count];
            for (int i = 0; i < states.Count; i++)
            {
                States[i] = new StateRuntime(states[i]);
                // Of states with the same name, only the first can be reached by name.
                StateIndex.TryAdd(states[i].Name, i);
            }
            // Matched by reference, so a default state is found even when it shares its name with
            // another. If it is unset or not in the list, the first state is used.
            int start = layer.StateMachine.DefaultState is { } d ? Math.Max(0, Array.FindIndex(States, s => ReferenceEquals(s.State, d))) : 0;
            Current = new Playing(start, 0);
        }
    }
}
