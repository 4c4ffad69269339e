using System.Numerics;
using Engine;

namespace OrvyAvatar;

/// <summary>
/// The shaping state of one bone on one channel and axis. Each part's contribution is kept apart
/// (<see cref="partBaseValues"/>), so a part set again replaces its own share while the shares of
/// other parts on the same axis stay; a parent's scale compensation (<see cref="isModify"/>) makes
/// the next change rebase on the compensated value.
/// </summary>
public sealed class ShapeActive
{
    private readonly Func<string, OrvyAvatarDeformation.ShapeType, OrvyAvatarDeformation.KAvatarAxis, ShapeActive?> _findState;
    private readonly Func<string, Transform?> _findNode;

    public Transform bone;
    public OrvyAvatarDeformation.ShapeType type;
    public OrvyAvatarDeformation.KAvatarAxis axis;
    public BelongArea area;
    public float startValue;
    public float currentBaseValue;
    public float newestValue;
    public string lastTimePartID = "";
    public string currentPartID = "";
    public bool isModify;
    public float originalScaleRatio = 1f;
    public float currentScaleRatio = 1f;
    public readonly Dictionary<string, PrestoreData> partBaseValues = new(StringComparer.Ordinal);
    public Vector3 oriPosition;
    public Vector3 oriScale;
    public Quaternion oriRotation;

    /// <summary>
    /// A state of <paramref name="bone"/> starting from its current value on that channel and axis.
    /// <paramref name="findState"/> and <paramref name="findNode"/> reach the states and nodes of
    /// the same role, for the children a scale change compensates.
    /// </summary>
    public ShapeActive(Transform bone, OrvyAvatarDeformation.ShapeType type, OrvyAvatarDeformation.KAvatarAxis axis, BelongArea area,
        Func<string, OrvyAvatarDeformation.ShapeType, OrvyAvatarDeformation.KAvatarAxis, ShapeActive?> findState, Func<string, Transform?> findNode)
    {
        ArgumentNullException.ThrowIfNull(bone);
        this.bone = bone;
        this.type = type;
        this.axis = axis;
        this.area = area;
        _findState = findState;
        _findNode = findNode;
        oriPosition = bone.LocalPosition;
        oriScale = bone.LocalScale;
        oriRotation = bone.LocalRotation;
        startValue = currentBaseValue = newestValue = CurrentValue();
    }

    /// <summary>
    /// Applies a part's value through one configuration entry and answers the bone's local
    /// position; an empty part ID changes nothing and answers the zero vector.
    /// </summary>
    public Vector3 UpdateValue(string? partID, KOffset k, float v)
    {
        if (string.IsNullOrEmpty(partID))
        {
            return Vector3.Zero;
        }

        currentPartID = partID;
        if (lastTimePartID.Length == 0 || lastTimePartID != partID || isModify)
        {
            currentBaseValue = newestValue;
            originalScaleRatio = currentScaleRatio;
            if (partBaseValues.TryGetValue(partID, out var previous))
            {
                currentBaseValue -= previous.Offset.Share(previous.value) / originalScaleRatio;
            }

            isModify = false;
            lastTimePartID = partID;
        }

        float d;
        switch (type)
        {
            case OrvyAvatarDeformation.ShapeType.Position:
                d = currentBaseValue + k.Share(v);
                bone.LocalPosition = With(bone.LocalPosition, d);
                break;
            case OrvyAvatarDeformation.ShapeType.Rotation:
                d = currentBaseValue + k.Share(v);
                bone.LocalEulerAngles = With(bone.LocalEulerAngles, d);
                break;
            default:
                d = ((currentBaseValue * originalScaleRatio) + k.Share(v)) / originalScaleRatio;
                float before = Component(bone.LocalScale);
                bone.LocalScale = With(bone.LocalScale, d);
                UpdateIrrelevantScale(k.irrelevant_child_bones, d / before, d / startValue);
                break;
        }

        newestValue = d;
        partBaseValues[partID] = new PrestoreData(v, k);
        return bone.LocalPosition;
    }

    /// <summary>
    /// Scales the named children back on this axis by <paramref name="scaleRatio"/> (when the result
    /// is finite) so that they keep their size, and marks their scale states to rebase on it.
    /// </summary>
    public void UpdateIrrelevantScale(List<string>? children, float scaleRatio, float allRatio)
    {
        if (children is null || type != OrvyAvatarDeformation.ShapeType.Scale)
        {
            return;
        }

        foreach (var name in children)
        {
            if (name is null || _findNode(name) is not { } child)
            {
                continue;
            }

            float divided = Component(child.LocalScale) / scaleRatio;
            if (float.IsFinite(divided))
            {
                child.LocalScale = With(child.LocalScale, divided);
            }

            if (_findState(name, OrvyAvatarDeformation.ShapeType.Scale, axis) is { } state)
            {
                state.isModify = true;
                state.currentScaleRatio = allRatio;
                state.newestValue = divided;
            }
        }
    }

    /// <summary>
    /// The bone's rest position moved by <paramref name="delta"/> under a position state: the value
    /// last written on its axis and the current part's base move with it, so the next change keeps the move.
    /// </summary>
    public void MoveBase(Vector3 delta)
    {
        if (type != OrvyAvatarDeformation.ShapeType.Position)
        {
            return;
        }

        currentBaseValue += Component(delta);
        newestValue += Component(delta);
    }

    /// <summary>Forgets every contribution and puts the bone back as it was when the state was made.</summary>
    public void Reset()
    {
        partBaseValues.Clear();
        originalScaleRatio = currentScaleRatio = 1f;
        currentBaseValue = newestValue = startValue;
        isModify = false;
        bone.LocalPosition = oriPosition;
        bone.LocalScale = oriScale;
        bone.LocalRotation = oriRotation;
    }

    private float CurrentValue() => type switch
    {
        OrvyAvatarDeformation.ShapeType.Position => Component(bone.LocalPosition),
        OrvyAvatarDeformation.ShapeType.Rotation => Component(bone.LocalEulerAngles),
        _ => Component(bone.LocalScale),
    };

    private float Component(Vector3 v) => axis switch
    {
        OrvyAvatarDeformation.KAvatarAxis.X => v.X,
        OrvyAvatarDeformation.KAvatarAxis.Y => v.Y,
        _ => v.Z,
    };

    private Vector3 With(Vector3 v, float value)
    {
        switch (axis)
        {
            case OrvyAvatarDeformation.KAvatarAxis.X:
                v.X = value;
                break;
            case OrvyAvatarDeformation.KAvatarAxis.Y:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }
}
