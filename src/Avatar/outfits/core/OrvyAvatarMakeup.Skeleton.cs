using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// Bone offsets of worn garments: the rest-pose and current skeleton maps read from the rig, the
/// offset pass after every change of what is worn, and the rig rebuild it asks for.
/// </summary>
public partial class OrvyAvatarMakeup
{
    // The rig this outfit built last; the template's rig is shared with other roles and never destroyed here.
    [NonSerialized] private Rig? _builtRig;

    /// <summary>How many rigs this outfit built.</summary>
    public int RigRebuilds { get; private set; }

    /// <summary>Reads the current skeleton (and, at start-up, the rest pose) from the animator's rig.</summary>
    public void UpdateAvatarSkeletonBones(bool start)
    {
        PvLog.i(TAG, "UpdateAvatarSkeletonBones Begin");
        if (!_animator.IsAlive())
        {
            PvLog.e(TAG, "UpdateAvatarSkeletonBones -- animator null");
            return;
        }

        try
        {
            _animator!.Update(0f);
            _avatar = _animator.Rig;
            if (_avatar.IsAlive())
            {
                _skeletonBones.Clear();
                if (start)
                {
                    _skeletonBonesOrigin.Clear();
                }

                _rigDescription = _avatar!.Description;
                foreach (var bone in _rigDescription.Skeleton ?? [])
                {
                    if (bone.Name is null)
                    {
                        continue;
                    }

                    _skeletonBones.TryAdd(bone.Name, bone);
                    if (start)
                    {
                        _skeletonBonesOrigin.TryAdd(bone.Name, bone);
                    }
                }
            }
        }
        catch (Exception e)
        {
            PvLog.e(TAG, e.Message);
        }

        PvLog.i(TAG, "UpdateAvatarSkeletonBones End");
    }

    /// <summary>
    /// Another part of the role rebuilt the rig: the current skeleton is read again, and what that
    /// part changed is carried into the rest pose the offsets start from. Shaping's longer legs and
    /// re-planted hips are then the base a worn item's offset goes on top of, so a later put-on or
    /// take-off keeps them instead of going back to the skeleton read at start-up.
    /// </summary>
    public void onSkeletonUpdate()
    {
        PvLog.i(TAG, "onSkeletonUpdate");
        var before = new Dictionary<string, SkeletonBone>(_skeletonBones, StringComparer.Ordinal);
        UpdateAvatarSkeletonBones(false);
        foreach (var (name, now) in _skeletonBones)
        {
            if (before.TryGetValue(name, out var old) && _skeletonBonesOrigin.TryGetValue(name, out var rest))
            {
                _skeletonBonesOrigin[name] = Rebased(rest, old, now);
            }
        }
    }

    /// <summary><paramref name="rest"/> moved, turned and scaled as the bone went from <paramref name="old"/> to <paramref name="now"/>; channels that did not change stay exactly.</summary>
    private static SkeletonBone Rebased(SkeletonBone rest, SkeletonBone old, SkeletonBone now)
    {
        if (!MathUtil.ApproximatelyEqual(old.Position, now.Position))
        {
            rest.Position += now.Position - old.Position;
        }

        if (!MathUtil.ApproximatelyEqual(old.Rotation, now.Rotation))
        {
            rest.Rotation = Quaternion.Normalize(now.Rotation * Quaternion.Inverse(old.Rotation) * rest.Rotation);
        }

        if (!MathUtil.ApproximatelyEqual(old.Scale, now.Scale))
        {
            rest.Scale += now.Scale - old.Scale;
        }

        return rest;
    }

    /// <summary>
    /// The offset pass. Offsets of a type whose item left, or whose item no longer names the bone,
    /// are taken back exactly; then every worn garment's offsets are applied (a zero channel asks
    /// for the rest value). The rig is rebuilt once, and only when some bone ends the pass
    /// elsewhere than it began.
    /// </summary>
    public void UpdateSkeletonBoneData()
    {
        if (MakeupHelper.GetOperates(this) is not { } worn || _skeletonBones.Count == 0)
        {
            return;
        }

        Dictionary<string, SkeletonBone>? before = null;
        foreach (var (type, applied) in _affectSkeletonBones.ToArray())
        {
            var named = worn.TryGetValue(type, out var operate) ? Offsets(operate) : null;
            foreach (var (boneName, offset) in applied.ToArray())
            {
                if (named is not null && named.Exists(o => o.boneName == boneName))
                {
                    continue;
                }

                before ??= new Dictionary<string, SkeletonBone>(_skeletonBones, StringComparer.Ordinal);
                if (_skeletonBones.TryGetValue(boneName, out var bone))
                {
                    bone.Position -= offset.position;
                    bone.Scale -= offset.scale;
                    bone.Rotation = Quaternion.Normalize(Quaternion.Inverse(offset.rotation) * bone.Rotation);
                    _skeletonBones[boneName] = bone;
                }

                applied.Remove(boneName);
            }

            if (applied.Count == 0)
            {
                _affectSkeletonBones.Remove(type);
            }
        }

        foreach (var (type, operate) in worn)
        {
            if (Offsets(operate) is not { Count: > 0 } offsets)
            {
                continue;
            }

            foreach (var o in offsets)
            {
                if (o?.boneName is not { } name || !_skeletonBones.TryGetValue(name, out var cur) || !_skeletonBonesOrigin.TryGetValue(name, out var rest))
                {
                    continue;
                }

                before ??= new Dictionary<string, SkeletonBone>(_skeletonBones, StringComparer.Ordinal);
                Apply(type, name, ref cur, rest, o);
                _skeletonBones[name] = cur;
            }
        }

        if (before is null || !Moved(before))
        {
            return;
        }

        Hub.AvatarSkeletonBoneUpdateBegin(SceneObject, skeletonUpdateEventID);
        MoveNodes(before);
        UpdateSkeleton();
    }

    /// <summary>Builds a rig from the current skeleton, gives it to the animator, and tells the role's other parts.</summary>
    public void UpdateSkeleton()
    {
        PvLog.i(TAG, "UpdateSkeleton");
        _rigDescription.Skeleton = [.. _skeletonBones.Values];
        _rigDescription.Human ??= [];
        var rig = Rig.Build(SceneObject, _rigDescription);
        RigRebuilds++;
        if (_animator.IsAlive())
        {
            if (_builtRig.IsAlive() && ReferenceEquals(_animator!.Rig, _builtRig))
            {
                DestroyImmediate(_builtRig);
            }

            _animator!.Rig = rig;
            _avatar = rig;
        }

        _builtRig = rig;
        Hub.AvatarSkeletonBoneUpdate(SceneObject, skeletonUpdateEventID);
    }

    /// <summary>
    /// Carries the change of each moved bone's rest pose over to its node: the animator rewrites
    /// only the channels clips animate, so a bone no clip moves would otherwise keep its old pose.
    /// </summary>
    private void MoveNodes(Dictionary<string, SkeletonBone> before)
    {
        if (!_avatar.IsAlive())
        {
            return;
        }

        foreach (var rigBone in _avatar!.Bones)
        {
            if (!before.TryGetValue(rigBone.Name, out var old) || !_skeletonBones.TryGetValue(rigBone.Name, out var now))
            {
                continue;
            }

            var node = rigBone.Path.Length == 0 ? Transform : Transform.Find(rigBone.Path);
            if (node is null)
            {
                continue;
            }

            node.LocalPosition += now.Position - old.Position;
            node.LocalScale += now.Scale - old.Scale;
            if (!MathUtil.ApproximatelyEqual(old.Rotation, now.Rotation))
            {
                node.LocalRotation = Quaternion.Normalize(now.Rotation * Quaternion.Inverse(old.Rotation) * node.LocalRotation);
            }
        }
    }

    private static List<AffectSkeletonBone>? Offsets(MakeupOperate operate) =>
        operate.asset is { } asset && asset.GetType() == typeof(GeneralMakeupAsset) ? ((GeneralMakeupAsset)asset).affectSkeletonBones : null;

    /// <summary>The three channels in order, position, rotation, scale; each change made toward a target is recorded for <paramref name="type"/>.</summary>
    private void Apply(MakeupAssetType type, string name, ref SkeletonBone cur, SkeletonBone rest, AffectSkeletonBone o)
    {
        if (MoveLinear(ref cur.Position, rest.Position, o.position, out var moved))
        {
            Record(type, name).position += moved;
        }

        if (o.rotation == Vector3.Zero)
        {
            if (!MathUtil.ApproximatelyEqual(cur.Rotation, rest.Rotation))
            {
                cur.Rotation = rest.Rotation;
            }
        }
        else
        {
            var target = MathUtil.Euler(MathUtil.ToEuler(rest.Rotation) + o.rotation);
            if (!MathUtil.ApproximatelyEqual(cur.Rotation, target))
            {
                var record = Record(type, name);
                record.rotation = Quaternion.Normalize(target * Quaternion.Inverse(cur.Rotation) * record.rotation);
                cur.Rotation = target;
            }
        }

        if (MoveLinear(ref cur.Scale, rest.Scale, o.scale, out var scaled))
        {
            Record(type, name).scale += scaled;
        }
    }

    /// <summary>
    /// Moves a position or scale channel: back to <paramref name="rest"/> without an offset, else to
    /// rest plus the offset. True, with the change in <paramref name="moved"/>, only when it moved
    /// toward an offset; going back to rest is not recorded.
    /// </summary>
    private static bool MoveLinear(ref Vector3 cur, Vector3 rest, Vector3 offset, out Vector3 moved)
    {
        moved = Vector3.Zero;
        if (offset == Vector3.Zero)
        {
            if (!MathUtil.ApproximatelyEqual(cur, rest))
            {
                cur = rest;
            }

            return false;
        }

        var target = rest + offset;
        if (MathUtil.ApproximatelyEqual(cur, target))
        {
            return false;
        }

        moved = target - cur;
        cur = target;
        return true;
    }

    private AppliedBoneOffset Record(MakeupAssetType type, string name)
    {
        if (!_affectSkeletonBones.TryGetValue(type, out var applied))
        {
            applied = new Dictionary<string, AppliedBoneOffset>(StringComparer.Ordinal);
            _affectSkeletonBones[type] = applied;
        }

        if (!applied.TryGetValue(name, out var offset))
        {
            offset = new AppliedBoneOffset();
            applied[name] = offset;
        }

        return offset;
    }

    private bool Moved(Dictionary<string, SkeletonBone> before)
    {
        foreach (var (name, bone) in _skeletonBones)
        {
            if (!before.TryGetValue(name, out var old) || !MathUtil.ApproximatelyEqual(old.Position, bone.Position)
                || !MathUtil.ApproximatelyEqual(old.Rotation, bone.Rotation) || !MathUtil.ApproximatelyEqual(old.Scale, bone.Scale))
            {
                return true;
            }
        }

        return false;
    }
}
