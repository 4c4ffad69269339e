using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Placement of a scene object: parent, ordered children, local position, rotation and scale, and
/// the world placement derived from them. Left-handed, Y up, +Z forward; matrices follow the
/// System.Numerics row-vector convention (v * M), world = local * parent world.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = new();

    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform()
    {
    }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent => _parent;

    /// <summary>Number of children.</summary>
    public int ChildCount => ChildList.Count;

    /// <summary>A snapshot of the children, in order; safe to hold while the hierarchy changes.</summary>
    public IReadOnlyList<Transform> Children => ChildList.ToArray();

    /// <summary>The top of this transform's tree.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>The rotation relative to the parent; normalised on assignment.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = MathUtil.NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>The world position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>The world rotation; normalised on assignment.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : MathUtil.NormalizeSafe(_parent.Rotation * _localRotation);
        set
        {
            var world = MathUtil.NormalizeSafe(value);
            LocalRotation = _parent is null ? world : Quaternion.Inverse(_parent.Rotation) * world;
        }
    }

    /// <summary>The world rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale as a product of the local scales; exact only without skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Maps local points to world points (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Maps world points to local points; identity when the transform is degenerate (zero scale).</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The local +Z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The child at this index.</summary>
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a scene root), at the end of its
    /// children. With <paramref name="keepWorld"/> the world placement stays, otherwise the local one.
    /// Behaviours below hear enable or disable hooks when the move changes their hierarchy state.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (IsDestroying)
        {
            // Moving a dying object out of its tree would leave a destroyed node in a live one.
            throw new InvalidOperationException("The transform of \"" + Name + "\" is destroyed or being destroyed.");
        }
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new ArgumentException("The new parent has been destroyed.", nameof(parent));
            }
            if (parent == this || parent.IsChildOf(this))
            {
                throw new ArgumentException("A transform cannot be parented to itself or to one of its descendants.", nameof(parent));
            }
        }
        if (parent == _parent)
        {
            // Also keeps a detached root outside the scene: only a parent brings it in.
            return;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Detach();
        AttachTo(parent);
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            LocalScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
        MarkDirty();
        World.Current.OnHierarchyActiveChanged(SceneObject, wasActive);
    }

    /// <summary>
    /// The descendant at a relative path of child names ("a/b/c"), inactive ones included, or null.
    /// An empty path is this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current.ChildList)
                {
                    if (segment.SequenceEqual(child.Name))
                    {
                        next = child;
                        break;
                    }
                }
                if (next is null)
                {
                    return null;
                }
                current = next;
            }
            if (slash < 0)
            {
                break;
            }
            start = slash + 1;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        ArgumentNullException.ThrowIfNull(ancestor);
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The names from below <paramref name="relativeTo"/> (or from the root, included, when null)
    /// down to this transform, joined by "/". Empty when this is <paramref name="relativeTo"/>.
    /// </summary>
    public string GetPath(Transform? relativeTo = null)
    {
        var names = new List<string>();
        for (var t = this; t is not null && t != relativeTo; t = t._parent)
        {
            names.Add(t.Name);
        }
        var builder = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            builder.Append(names[i]);
            if (i > 0)
            {
                builder.Append('/');
            }
        }
        return builder.ToString();
    }

    /// <summary>The index among its siblings (or among the scene roots for a root).</summary>
    public int GetSiblingIndex() => _parent is null
        ? World.Current.Scene.Roots.IndexOf(SceneObject) is var i and >= 0 ? i : 0
        : _parent.ChildList.IndexOf(this);

    /// <summary>Moves this transform to an index among its siblings, clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            var roots = World.Current.Scene.Roots;
            if (roots.Remove(SceneObject))
            {
                roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
            }
            return;
        }
        var siblings = _parent.ChildList;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale is ignored.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Rotates a world direction into local space; scale is ignored.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that +Z points at <paramref name="target"/> and +Y leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(direction, worldUp);
    }

    /// <summary>Turns so that +Z points at <paramref name="target"/> with world Y as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>The rotation whose +Z is <paramref name="forward"/> and whose +Y leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular will do.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return MathUtil.NormalizeSafe(Quaternion.CreateFromRotationMatrix(m));
    }

    internal void SetLocalSilently(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = MathUtil.NormalizeSafe(rotation);
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>Unhooks from the parent's children or from the scene roots.</summary>
    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent.ChildList.Remove(this);
            _parent = null;
        }
        else if (!SceneObject.IsDetachedRoot)
        {
            // A detached root was never among the scene's roots: no need to search them.
            World.Current.Scene.Roots.Remove(SceneObject);
        }
        SceneObject.IsDetachedRoot = false;
    }

    /// <summary>Hooks under a parent's children, or into the scene roots when null.</summary>
    internal void AttachTo(Transform? parent)
    {
        _parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
        }
        else
        {
            World.Current.Scene.Roots.Add(SceneObject);
        }
        MarkDirty();
    }

    internal override void DestroyNow() =>
        throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X != 0 ? a.X / b.X : a.X,
        b.Y != 0 ? a.Y / b.Y : a.Y,
        b.Z != 0 ? a.Z / b.Z : a.Z);

    private void MarkDirty()
    {
        // A dirty transform always has dirty descendants, so the walk can stop at one.
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        foreach (var child in ChildList)
        {
            if (!child._worldDirty)
            {
                child.MarkDirty();
            }
        }
    }
}
