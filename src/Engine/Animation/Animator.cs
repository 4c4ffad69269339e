using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Plays a controller (plain or override) on the node tree below its object. The animation system
/// updates it once per frame (or once per fixed step in physics mode); <see cref="Update(float)"/>
/// may also be called directly, with 0 to apply pending plays and write the pose at once without
/// firing events. Clip events call the method of their name with their text on the behaviours of
/// this object; a missing receiver is harmless. A state that is fading out fires no events.
/// After the pose is written, behaviours hear <see cref="Behaviour.OnAnimatorIK"/> for each layer
/// with an IK pass, then <see cref="Behaviour.OnAnimatorMove"/>.
/// <para>
/// The IK pass turns bones on top of the frame's pose and the turns never pile up: every bone it
/// turned is given back its local rotation from before the pass at the start of the next frame
/// (and again before the next evaluation), unless something else has written the bone since. So
/// bones that no clip writes (whose pose would otherwise carry last frame's result) start each
/// frame, and each pass, from their animated or rest pose.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly ConcurrentDictionary<Type, bool> OverridesMove = new();
    private static readonly Func<Type, bool> DeclaresMoveOf = DeclaresMove;

    [Serialized] private AnimatorControllerBase? _controller;
    [Serialized] private Rig? _rig;
    [Serialized] private float _speed = 1f;
    [Serialized] private bool _applyRootMotion;
    [Serialized] private AnimatorUpdateMode _updateMode;
    [Serialized] private AnimatorCullingMode _cullingMode;

    private AnimatorEvaluator? _evaluator;
    private TransformPoseTarget? _target;
    private bool _rigBound;
    private bool _boundRigAlive;
    private bool _updating;
    private readonly List<Behaviour> _hookTargets = [];
    private readonly List<Behaviour> _passListeners = [];

    private readonly IKGoalState[] _goals = new IKGoalState[4];
    private readonly HintState[] _hints = new HintState[4];
    private readonly List<IKTurn> _ikTurns = new(16);
    private Vector3 _lookAtPosition;
    private float _lookAtWeight, _lookAtBody, _lookAtHead = 1f, _lookAtEyes, _lookAtClamp = 0.5f;

    /// <summary>
    /// What the animator plays. Assigning the object already assigned keeps states, times, weights
    /// and parameters; another controller starts afresh from its default states.
    /// </summary>
    public AnimatorControllerBase? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _evaluator = null;
        }
    }

    /// <summary>
    /// The rig. Assigning another one (a rebuilt rig) keeps the states running; the next
    /// evaluation uses its rest poses. A destroyed rig counts as none.
    /// </summary>
    public Rig? Rig
    {
        get => _rig;
        set
        {
            if (ReferenceEquals(value, _rig)) return;
            _rig = value;
            _rigBound = false;
        }
    }

    /// <summary>Multiplies every advance; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Whether the root's own animation moves this object (as <see cref="DeltaPosition"/> and <see cref="DeltaRotation"/>).</summary>
    public bool ApplyRootMotion
    {
        get => _applyRootMotion;
        set => _applyRootMotion = value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    public AnimatorCullingMode CullingMode
    {
        get => _cullingMode;
        set => _cullingMode = value;
    }

    public bool IsHuman => _rig.IsAlive() && _rig!.IsHuman;

    public int LayerCount => Evaluator?.LayerCount ?? 0;

    /// <summary>World-space movement of the root in the last evaluation.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn of the root in the last evaluation, in its own space.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    private AnimatorEvaluator? Evaluator
    {
        get
        {
            if (_evaluator is not null && !ReferenceEquals(_evaluator.Controller.Source, _evaluator.Source))
                _evaluator = null; // an override controller was put over another controller
            if (_evaluator is null && _controller.IsAlive() && _controller!.Source is not null && IsAttached)
            {
                _target = new TransformPoseTarget(Transform);
                BindRig();
                _evaluator = new AnimatorEvaluator(_controller, _target);
            }
            return _evaluator;
        }
    }

    public string GetLayerName(int layer) => Evaluator?.GetLayerName(layer) ?? "";

    /// <summary>Index of the layer named <paramref name="layerName"/>, -1 when absent.</summary>
    public int GetLayerIndex(string layerName) => Evaluator?.GetLayerIndex(layerName) ?? -1;

    public float GetLayerWeight(int layer) => Evaluator?.GetLayerWeight(layer) ?? 0f;

    /// <summary>Sets a layer's weight; the first layer always counts as 1. Indices out of range are ignored.</summary>
    public void SetLayerWeight(int layer, float weight) => Evaluator?.SetLayerWeight(layer, weight);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Evaluator?.GetCurrentStateInfo(layer) ?? default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Evaluator?.GetNextStateInfo(layer) ?? default;

    public bool IsInTransition(int layer) => Evaluator?.IsInTransition(layer) ?? false;

    public bool HasState(int layer, string stateName) => Evaluator?.HasState(layer, stateName) ?? false;

    /// <inheritdoc cref="AnimatorEvaluator.Play"/>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Evaluator?.Play(stateName, layer, normalizedTime);

    /// <inheritdoc cref="AnimatorEvaluator.CrossFadeInFixedTime"/>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float offsetSeconds = 0f) =>
        Evaluator?.CrossFadeInFixedTime(stateName, seconds, layer, offsetSeconds);

    /// <inheritdoc cref="AnimatorEvaluator.CrossFade"/>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        Evaluator?.CrossFade(stateName, normalizedDuration, layer, normalizedOffset);

    public void SetBool(string name, bool value) => Evaluator?.SetBool(name, value);

    public void SetFloat(string name, float value) => Evaluator?.SetFloat(name, value);

    public void SetInteger(string name, int value) => Evaluator?.SetInteger(name, value);

    public void SetTrigger(string name) => Evaluator?.SetTrigger(name);

    public void ResetTrigger(string name) => Evaluator?.ResetTrigger(name);

    public bool GetBool(string name) => Evaluator?.GetBool(name) ?? false;

    public float GetFloat(string name) => Evaluator?.GetFloat(name) ?? 0f;

    public int GetInteger(string name) => Evaluator?.GetInteger(name) ?? 0;

    /// <summary>The node playing a humanoid bone, or null without a human rig or mapping.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (!IsHuman || _rig!.GetBonePath(bone) is not { } path) return null;
        return Transform.Find(path);
    }

    /// <summary>Binds the node tree again (nodes or renderers were added or removed); states keep running.</summary>
    public void Rebind()
    {
        if (_evaluator is null) return;
        _target = new TransformPoseTarget(Transform);
        BindRig();
        _evaluator.Rebind(_target);
    }

    public void SetIKPosition(IKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;

    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;

    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKHintPosition(IKHint hint, Vector3 position) => _hints[(int)hint].Position = position;

    public void SetIKHintPositionWeight(IKHint hint, float weight) => _hints[(int)hint].Weight = Math.Clamp(weight, 0f, 1f);

    public void SetLookAtPosition(Vector3 position) => _lookAtPosition = position;

    /// <summary>How much the IK pass turns body, head and eyes toward the look-at position; the clamp limits the turn (0 free, 1 none).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAtWeight = weight;
        _lookAtBody = bodyWeight;
        _lookAtHead = headWeight;
        _lookAtEyes = eyesWeight;
        _lookAtClamp = clampWeight;
    }

    /// <summary>
    /// Lets a behaviour on another object hear this animator's IK and move passes, after the
    /// behaviours of this object. A listener that overrides the move pass counts as handling root
    /// motion, as one on this object does. Adding one twice changes nothing.
    /// </summary>
    public void AddPassListener(Behaviour listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_passListeners.Contains(listener)) _passListeners.Add(listener);
    }

    /// <summary>Stops a listener added with <see cref="AddPassListener"/>; false when it was not listening.</summary>
    public bool RemovePassListener(Behaviour listener) => _passListeners.Remove(listener);

    /// <summary>Moves this object by the root motion of the last evaluation.</summary>
    public void ApplyBuiltinRootMotion()
    {
        Transform.Position += DeltaPosition;
        Transform.LocalRotation *= DeltaRotation;
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> × <see cref="Speed"/> seconds, writes the pose,
    /// runs the IK and move passes and delivers the events passed. With 0 it applies pending plays
    /// and cross-fades, takes transitions and writes the pose, firing nothing.
    /// </summary>
    public void Update(float deltaTime)
    {
        // The passes call behaviours; an update they start on this animator would tear the pose apart.
        if (IsDestroyed || _updating) return;
        var evaluator = Evaluator;
        if (evaluator is null || _target is null) return;
        _updating = true;
        try
        {
            if (!_rigBound || _boundRigAlive != _rig.IsAlive()) BindRig();
            UndoIKTurns();
            evaluator.Update(deltaTime * _speed);
            UpdateRootMotion(evaluator);
            RunIKPasses(evaluator);
            RunMovePass();
        }
        finally
        {
            _updating = false;
        }
        DeliverEvents(evaluator);
    }

    private void BindRig()
    {
        if (_target is null) return;
        _boundRigAlive = _rig.IsAlive();
        _target.SetRig(_boundRigAlive ? _rig : null);
        _evaluator?.RefreshDefaults();
        _rigBound = true;
    }

    private void UpdateRootMotion(AnimatorEvaluator evaluator)
    {
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (!evaluator.HasRootMotion) return;
        var parent = Transform.Parent?.Rotation ?? Quaternion.Identity;
        DeltaPosition = Vector3.Transform(evaluator.RootDeltaPosition, parent * Transform.LocalRotation);
        DeltaRotation = evaluator.RootDeltaRotation;
    }

    private void RunIKPasses(AnimatorEvaluator evaluator)
    {
        var layers = _controller!.Source!.Layers;
        for (int i = 0; i < layers.Count && i < evaluator.LayerCount; i++)
        {
            if (!layers[i].IKPass) continue;
            CollectHookTargets();
            foreach (var b in _hookTargets)
            {
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    b.OnAnimatorIK(i);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
            SolveIK();
        }
    }

    private void SolveIK()
    {
        if (IsHuman)
        {
            SolveLookAt();
            SolveLimb(IKGoal.LeftFoot, IKHint.LeftKnee, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);
            SolveLimb(IKGoal.RightFoot, IKHint.RightKnee, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);
            SolveLimb(IKGoal.LeftHand, IKHint.LeftElbow, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
            SolveLimb(IKGoal.RightHand, IKHint.RightElbow, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        }
        // Goals are set afresh in every pass.
        Array.Clear(_goals);
        Array.Clear(_hints);
        _lookAtWeight = 0f;
    }

    private void SolveLookAt()
    {
        if (_lookAtWeight <= 0f || GetBoneTransform(HumanBone.Head) is not { } head) return;
        var body = GetBoneTransform(HumanBone.Chest) ?? GetBoneTransform(HumanBone.Spine);
        var facing = Transform.Forward;
        LookAtSolver.Solve(facing, head.Position, _lookAtPosition, _lookAtWeight, _lookAtBody, _lookAtHead, _lookAtEyes, _lookAtClamp,
            out var bodyTurn, out var headTurn, out var eyesTurn);
        if (body is not null) Turn(body, bodyTurn * body.Rotation);
        else headTurn = bodyTurn * headTurn;
        Turn(head, headTurn * head.Rotation);
        foreach (var eyeBone in (ReadOnlySpan<HumanBone>)[HumanBone.LeftEye, HumanBone.RightEye])
            if (GetBoneTransform(eyeBone) is { } eye) Turn(eye, eyesTurn * eye.Rotation);
    }

    private void SolveLimb(IKGoal goal, IKHint hint, HumanBone upperBone, HumanBone middleBone, HumanBone endBone)
    {
        ref var g = ref _goals[(int)goal];
        if (g.PositionWeight <= 0f && g.RotationWeight <= 0f) return;
        if (GetBoneTransform(upperBone) is not { } upper || GetBoneTransform(middleBone) is not { } middle || GetBoneTransform(endBone) is not { } end) return;
        var endRotation = end.Rotation;
        if (g.PositionWeight > 0f)
        {
            var goalPosition = Vector3.Lerp(end.Position, g.Position, g.PositionWeight);
            ref var h = ref _hints[(int)hint];
            var pole = Vector3.Lerp(middle.Position, h.Position, h.Weight);
            TwoBoneIK.Solve(upper.Position, middle.Position, end.Position, goalPosition, pole, out var upperTurn, out var middleTurn);
            Turn(upper, upperTurn * upper.Rotation);
            Turn(middle, middleTurn * middle.Rotation);
        }
        Turn(end, g.RotationWeight > 0f ? Quaternion.Slerp(endRotation, Quaternion.Normalize(g.Rotation), g.RotationWeight) : endRotation);
    }

    /// <summary>Sets a bone's world rotation for the IK pass, remembering its local rotation from before the first turn since the last undo.</summary>
    private void Turn(Transform bone, Quaternion rotation)
    {
        int index = -1;
        for (int i = 0; i < _ikTurns.Count && index < 0; i++)
            if (ReferenceEquals(_ikTurns[i].Bone, bone)) index = i;
        var before = index >= 0 ? _ikTurns[index].Before : bone.LocalRotation;
        bone.Rotation = rotation;
        var turn = new IKTurn(bone, before, bone.LocalRotation);
        if (index >= 0) _ikTurns[index] = turn;
        else _ikTurns.Add(turn);
    }

    /// <summary>
    /// Gives every bone the IK pass turned its local rotation from before the pass, unless
    /// something wrote the bone since (then that write stands). Runs at the start of each frame and
    /// before each evaluation.
    /// </summary>
    internal void UndoIKTurns()
    {
        for (int i = _ikTurns.Count - 1; i >= 0; i--)
        {
            var (bone, before, after) = _ikTurns[i];
            if (bone.IsAlive() && bone.LocalRotation == after) bone.LocalRotation = before;
        }
        _ikTurns.Clear();
    }

    private void RunMovePass()
    {
        bool handled = false;
        CollectHookTargets();
        foreach (var b in _hookTargets)
        {
            if (!b.IsActiveAndEnabled || !OverridesMove.GetOrAdd(b.GetType(), DeclaresMoveOf)) continue;
            handled = true;
            try
            {
                b.OnAnimatorMove();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        if (!handled && _applyRootMotion) ApplyBuiltinRootMotion();
    }

    /// <summary>The behaviours of this object as they are now; hooks may add or remove components.</summary>
    private void CollectHookTargets()
    {
        _hookTargets.Clear();
        foreach (var c in SceneObject.Components)
            if (c is Behaviour b && !ReferenceEquals(b, this)) _hookTargets.Add(b);
        _passListeners.RemoveAll(static l => l.IsDestroyed);
        foreach (var l in _passListeners)
            if (!_hookTargets.Contains(l)) _hookTargets.Add(l);
    }

    private void DeliverEvents(AnimatorEvaluator evaluator)
    {
        var fired = evaluator.FiredEvents;
        if (fired.IsEmpty) return;
        // Receivers may play, cross-fade or even update this animator again; work from a copy.
        int count = fired.Length;
        var copy = ArrayPool<AnimationEvent>.Shared.Rent(count);
        fired.CopyTo(copy);
        try
        {
            for (int i = 0; i < count && !IsDestroyed; i++)
                if (!string.IsNullOrEmpty(copy[i].FunctionName)) SceneObject.SendMessage(copy[i].FunctionName, copy[i].Text);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<AnimationEvent>.Shared.Return(copy);
        }
    }

    private static bool DeclaresMove(Type type) =>
        type.GetMethod(nameof(OnAnimatorMove), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    protected internal override void OnEnable() => AnimationSystem.For(World.Current).Add(this);

    protected internal override void OnDisable() => AnimationSystem.For(World.Current).Remove(this);

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly record struct IKTurn(Transform Bone, Quaternion Before, Quaternion After);

    private struct HintState
    {
        public Vector3 Position;
        public float Weight;
    }
}
