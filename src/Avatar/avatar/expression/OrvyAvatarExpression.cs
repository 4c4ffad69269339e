using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyAvatarSDK;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// A role's expression part: hands every face-tracking sample to each blend-shape binder under the
/// role, drives the tongue clip from the tongue channel, and turns "neckLower", "neckUpper" and
/// "head" by a third each of the tracked head angles (clamped to ±30°, Y and Z mirrored), easing
/// toward the target. Binders and neck nodes are looked up once and cached. Main thread only.
/// </summary>
public class OrvyAvatarExpression : Behaviour, IAvatarExpressionPart
{
    public static readonly string TAG = "AvatarExpression";

    private const float MaxHeadAngle = 30f;
    private const float EaseRate = 13f;

    [NonSerialized] public BlendShapeBinder[]? _gpuBlendShapeBinder;
    [NonSerialized] public NodeFinder? _nodeFinder;
    [NonSerialized] public TongueAnimation? _tongueAnimation;
    [NonSerialized] public string? resetFaceExpressionEventID;
    [NonSerialized] public float[]? resetFaceExpress = new float[BlendShapeDefine.EXPRESSION_NUM];
    [NonSerialized] public SceneObject? _neckUpperObject;
    [NonSerialized] public SceneObject? _neckLowerObject;
    [NonSerialized] public SceneObject? _headObject;

    private Action? _resetListener;
    private SceneObject? _registeredRole;
    private readonly float[] _finiteSample = new float[BlendShapeDefine.EXPRESSION_NUM];
    private bool _warnedNonFinite;

    /// <summary>Starts the tongue player with the animation part's tongue clip.</summary>
    public void Init(AnimationClip? tongueAnimation)
    {
        createTongue();
        _tongueAnimation?.SetAnimation(tongueAnimation);
    }

    /// <summary>Takes the role object's tongue player, adding one when there is none.</summary>
    public virtual void createTongue()
    {
        _tongueAnimation = GetComponent<TongueAnimation>() ?? SceneObject.AddComponent<TongueAnimation>();
    }

    /// <summary>
    /// One sample: every binder gets the 52 weights, then the tongue, then the head angles clamped to
    /// ±30°. Non-finite weights or angles count as 0 for the sample (warned once per role), so one bad
    /// value cannot poison the shapes, the rules that read it, or the neck rotations.
    /// </summary>
    public void SetExpressions(OrvyExpression expression)
    {
        if (expression is null)
        {
            return;
        }

        var values = Finite(expression.expressions);
        float x = FiniteAngle(expression.angleX);
        float y = FiniteAngle(expression.angleY);
        float z = FiniteAngle(expression.angleZ);

        CollectBinders();
        foreach (var binder in _gpuBlendShapeBinder!)
        {
            if (binder.IsAlive())
            {
                binder.onAIExpression(values);
            }
        }

        if (_tongueAnimation.IsAlive())
        {
            _tongueAnimation!.playTongueAni(null, values);
        }

        UpdateHeadAngle(Math.Clamp(x, -MaxHeadAngle, MaxHeadAngle), Math.Clamp(y, -MaxHeadAngle, MaxHeadAngle), Math.Clamp(z, -MaxHeadAngle, MaxHeadAngle));
    }

    /// <summary>The reset notice: 52 zero weights and zero angles through the sample road.</summary>
    public void OnResetFaceExpression()
    {
        PvLog.i(TAG, "OnResetFaceExpression");
        SetExpressions(new OrvyExpression { expressions = resetFaceExpress });
    }

    /// <summary>
    /// Turns the three neck bones toward the Euler rotation (x/3, −y/3, −z/3) degrees: at once when the
    /// head's world rotation is within 1° of it, else by frame time × 13 of the way. Missing nodes: no turn.
    /// </summary>
    public virtual void UpdateHeadAngle(float angleX, float angleY, float angleZ)
    {
        if ((!_neckUpperObject.IsAlive() || !_neckLowerObject.IsAlive() || !_headObject.IsAlive()) && GetNodeFinder() is { } finder)
        {
            _neckUpperObject = finder.findNode("neckUpper");
            _neckLowerObject = finder.findNode("neckLower");
            _headObject = finder.findNode("head");
        }

        if (!_neckUpperObject.IsAlive() || !_neckLowerObject.IsAlive() || !_headObject.IsAlive())
        {
            return;
        }

        var target = MathUtil.Euler(angleX / 3f, -angleY / 3f, -angleZ / 3f);
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(_headObject!.Transform.Rotation, target)), 1f);
        float angle = dot > MathUtil.RotationDotTolerance ? 0f : 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle < 1f)
        {
            _neckUpperObject!.Transform.LocalRotation = target;
            _neckLowerObject!.Transform.LocalRotation = target;
            _headObject.Transform.LocalRotation = target;
            return;
        }

        float t = MathF.Min(Time.DeltaTime * EaseRate, 1f);
        Ease(_neckUpperObject!.Transform, target, t);
        Ease(_neckLowerObject!.Transform, target, t);
        Ease(_headObject.Transform, target, t);
    }

    /// <summary>The node finder of the role's controller, cached on first use.</summary>
    public NodeFinder? GetNodeFinder() => _nodeFinder ??= GetComponent<AvatarControllerBase>()?.GetNodeFinder();

    public void pauseTongueAnimation()
    {
        if (_tongueAnimation.IsAlive())
        {
            _tongueAnimation!.pauseAnimation();
        }
    }

    public virtual void onPause() => Pause("onPause");

    /// <summary>Releases every binder, withdraws the reset listener and forgets binders, finder and tongue; the neck nodes stay cached.</summary>
    public void OnRelease()
    {
        // Binders are collected at the first sample; a role released before any sample still releases them.
        CollectBinders();
        foreach (var binder in _gpuBlendShapeBinder!)
        {
            if (binder.IsAlive())
            {
                binder.OnRelease();
            }
        }

        UnregisterReset();
        resetFaceExpress = null;
        _gpuBlendShapeBinder = null;
        _nodeFinder = null;
        _tongueAnimation = null;
    }

    protected override void Awake()
    {
        resetFaceExpressionEventID = Hub.GetEventID();
        _gpuBlendShapeBinder = [.. GetComponentsInChildren<BlendShapeBinder>()];
        _resetListener = OnResetFaceExpression;
        _registeredRole = SceneObject;
        Hub.RegisterOnResetFaceExpressionEvent(SceneObject, resetFaceExpressionEventID, _resetListener);
    }

    protected override void OnDestroy()
    {
        Pause("OnDestroy");
        UnregisterReset();
        Hub.ForgetRoleIfGone(SceneObject);
    }

    private void Pause(string step)
    {
        PvLog.i(TAG, ToString() + " " + step);
        pauseTongueAnimation();
    }

    private void CollectBinders()
    {
        if (_gpuBlendShapeBinder is null || _gpuBlendShapeBinder.Length == 0)
        {
            _gpuBlendShapeBinder = [.. GetComponentsInChildren<BlendShapeBinder>()];
        }
    }

    private static void Ease(Transform bone, Quaternion target, float t) =>
        bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, target, t);

    private float[]? Finite(float[]? values)
    {
        if (values is null)
        {
            return null;
        }

        bool finite = true;
        foreach (var v in values)
        {
            finite &= float.IsFinite(v);
        }

        if (finite)
        {
            return values;
        }

        WarnNonFinite();
        var copy = values.Length == _finiteSample.Length ? _finiteSample : new float[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            copy[i] = float.IsFinite(values[i]) ? values[i] : 0f;
        }

        return copy;
    }

    private float FiniteAngle(float angle)
    {
        if (float.IsFinite(angle))
        {
            return angle;
        }

        WarnNonFinite();
        return 0f;
    }

    private void WarnNonFinite()
    {
        if (_warnedNonFinite)
        {
            return;
        }

        _warnedNonFinite = true;
        PvLog.w(TAG, "SetExpressions -- non-finite values in a sample are taken as 0");
    }

    /// <summary>Withdraws this part's reset listener, leaving the role's other listeners in place.</summary>
    private void UnregisterReset()
    {
        if (_registeredRole is not null && resetFaceExpressionEventID is not null
            && Hub.avatarResetFaceExpressionDelegates.TryGetValue(_registeredRole, out var listeners)
            && listeners.TryGetValue(resetFaceExpressionEventID, out var listener) && ReferenceEquals(listener, _resetListener))
        {
            listeners.Remove(resetFaceExpressionEventID);
        }

        _registeredRole = null;
    }
}
