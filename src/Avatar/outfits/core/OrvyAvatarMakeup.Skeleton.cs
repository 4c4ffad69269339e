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
    /// The offset pass. Every bone a worn garment names, or a garment named at the last pass, is
    /// settled from its rest pose: the last entry for it in worn order decides each channel (rest
    /// plus the entry's offset, or the rest value for a zero channel), and a bone no worn garment
    /// names any longer goes back to rest. So an entry that holds a bone at rest while worn gives it
    /// back to the other worn items' offsets when it leaves, and repeated passes never add up. The
    /// record of each worn type is what its own entries ask. The rig is rebuilt once, and only when
    /// some bone ends the pass elsewhere than it began.
    /// </summary>
    public void UpdateSkeletonBoneData()
    {
        if (MakeupHelper.GetOperates(this) is not { } worn || _skeletonBones.Count == 0)
        {
            return;
        }

        var settle = new HashSet<string>(StringComparer.Ordinal);
        foreach (var applied in _affectSkeletonBones.Values)
        {
            settle.UnionWith(applied.Keys);
        }

        _affectSkeletonBones.Clear();
        var last = new Dictionary<string, AffectSkeletonBone>(StringComparer.Ordinal);
        foreach (var (type, operate) in worn)
        {
            foreach (var o in Offsets(operate) ?? [])
            {
                if (o?.boneName is not { } name || !_skeletonBones.ContainsKey(name) || !_skeletonBonesOrigin.ContainsKey(name))
                {
                    continue;
                }

                last[name] = o;
                settle.Add(name);
                Record(type, name, o);
            }
        }

        Dictionary<string, SkeletonBone>? before = null;
        foreach (var name in settle)
        {
            if (!_skeletonBones.TryGetValue(name, out var cur) || !_skeletonBonesOrigin.TryGetValue(name, out var rest))
            {
                continue;
            }

            var target = last.TryGetValue(name, out var o) ? Target(rest, o) : rest;
            if (MathUtil.ApproximatelyEqual(cur.Position, target.Position) && MathUtil.ApproximatelyEqual(cur.Rotation, target.Rotation)
                && MathUtil.ApproximatelyEqual(cur.Scale, target.Scale))
            {
                continue;
            }

            before ??= new Dictionary<string, SkeletonBone>(_skeletonBones, StringComparer.Ordinal);
            cur.Position = target.Position;
            cur.Rotation = target.Rotation;
            cur.Scale = target.Scale;
            _skeletonBones[name] = cur;
        }

        if (before is null)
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

    /// <summary>The pose one entry asks of a bone: each channel rest plus the entry's offset, or the rest value where the offset is zero.</summary>
    private static SkeletonBone Target(SkeletonBone rest, AffectSkeletonBone o)
    {
        var target = rest;
        if (o.position != Vector3.Zero)
        {
            target.Position = rest.Position + o.position;
        }

        if (o.rotation != Vector3.Zero)
        {
            target.Rotation = MathUtil.Euler(MathUtil.ToEuler(rest.Rotation) + o.rotation);
        }

        if (o.scale != Vector3.Zero)
        {
            target.Scale = rest.Scale + o.scale;
        }

        return target;
    }

    private void Record(MakeupAssetType type, string name, AffectSkeletonBone o)
    {
        if (!_affectSkeletonBones.TryGetValue(type, out var applied))
        {
            applied = new Dictionary<string, AppliedBoneOffset>(StringComparer.Ordinal);
            _affectSkeletonBones[type] = applied;
        }

        applied[name] = new AppliedBoneOffset { position = o.position, rotation = o.rotation, scale = o.scale };
    }
}
