using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// The rest pose and the feet lock. Skeleton bones move in the role's rig; every rebuild is
/// bracketed by the hub's before-rebuild and rebuilt notices, so the animation player keeps its
/// place. The feet are measured in a reference pose (the rig's rest pose with the current shaping,
/// relative to the role object), so neither the animated frame nor the role's placement moves the hips.
/// A humanoid bone's node follows the changes of its rest position only: what shaping moved it
/// away from rest stays where it is through every lock and rebuild.
/// </summary>
public sealed partial class OrvyAvatarDeformation
{
    /// <summary>Re-reads both rest-pose maps from the animator's current rig.</summary>
    public void UpdateSkeletonOrigin()
    {
        if (RoleAnimator is not { } animator)
        {
            PvLog.i(TAG, "UpdateSkeletonOrigin Error -- animator null");
            return;
        }

        if (!animator.Rig.IsAlive())
        {
            return;
        }

        _Avatar = animator.Rig;
        _skeletonBones.Clear();
        _originalSkeletonBones.Clear();
        _rigDescription = _Avatar!.Description;
        foreach (var entry in _rigDescription.Skeleton)
        {
            if (entry.Name is null)
            {
                continue;
            }

            _originalSkeletonBones.TryAdd(entry.Name, entry);
            _skeletonBones.TryAdd(entry.Name, entry);
        }

        _humanBoneNames.Clear();
        foreach (var mapping in _rigDescription.Human)
        {
            if (mapping.BoneName is not null)
            {
                _humanBoneNames.Add(mapping.BoneName);
                if (_skeletonBones.TryGetValue(mapping.BoneName, out var rest))
                {
                    _shownRestPositions.TryAdd(mapping.BoneName, rest.Position);
                }
            }
        }
    }

    /// <summary>
    /// Sets one bone's rest position (rotation and scale stay), puts a humanoid bone's node there
    /// (shaping placed it there already) and rebuilds the rig.
    /// </summary>
    public void UpdateSkeletonBone(Transform bone, float x, float y, float z)
    {
        if (RoleAnimator is not { } animator || !animator.Rig.IsAlive())
        {
            return;
        }

        foreach (var entry in animator.Rig!.Description.Skeleton)
        {
            if (entry.Name is not null)
            {
                _skeletonBones[entry.Name] = entry;
            }
        }

        if (_skeletonBones.TryGetValue(bone.Name, out var rest))
        {
            rest.Position = new Vector3(x, y, z);
            _skeletonBones[bone.Name] = rest;
            if (_humanBoneNames.Contains(bone.Name))
            {
                bone.LocalPosition = rest.Position;
                _shownRestPositions[bone.Name] = rest.Position;
            }
        }

        Rebuild();
    }

    /// <summary>
    /// Moves the hips in the rest pose so that the foot marker's height in the reference pose is
    /// <paramref name="y"/> again, then rebuilds the rig (only y is used).
    /// </summary>
    public void LockPosition(float x, float y, float z)
    {
        PvLog.i(TAG, "LockFeetPosition Begin");
        if (RoleAnimator is null)
        {
            PvLog.e(TAG, "LockFeetPosition Error -- animator missing");
            return;
        }

        if (!footVernier.IsAlive() || _selfHipsBone is null || !_skeletonBones.TryGetValue(_selfHipsBone.Name, out var hips))
        {
            return;
        }

        float diff = ReferencePosition(footVernier!.Transform, withoutForeignChanges: true).Y - y;
        if (diff == 0f || float.IsNaN(diff))
        {
            return;
        }

        hips.Position.Y -= diff * rootScaleRatio;
        _skeletonBones[_selfHipsBone.Name] = hips;
        Rebuild();
        PvLog.i(TAG, "LockFeetPosition End -- Update Avatar Success");
    }

    /// <summary>
    /// Another part of the role rebuilt the rig: its rest poses are the ones to start from. What it
    /// changed is remembered per bone, so the feet lock leaves a worn item's lift (the soles of
    /// shoes) standing instead of taking it for longer legs. That part carried its rest changes over
    /// to the nodes itself; shaping's states of a moved bone build on where the node now stands.
    /// </summary>
    public void OnAvatarSkeletonUpdate()
    {
        PvLog.i(TAG, "OnAvatarSkeletonUpdate");
        var before = new Dictionary<string, SkeletonBone>(_skeletonBones, StringComparer.Ordinal);
        UpdateSkeletonOrigin();
        foreach (var (name, now) in _skeletonBones)
        {
            if (!before.TryGetValue(name, out var old))
            {
                continue;
            }

            if (_shownRestPositions.TryGetValue(name, out var shown) && now.Position != old.Position)
            {
                _shownRestPositions[name] = shown + (now.Position - old.Position);
                TakeRestMove(name, now.Position - old.Position, moveNode: false);
            }

            if (MathUtil.ApproximatelyEqual(old.Position, now.Position) && MathUtil.ApproximatelyEqual(old.Rotation, now.Rotation))
            {
                continue;
            }

            var (position, rotation) = _foreignRestChanges.TryGetValue(name, out var change) ? change : (Vector3.Zero, Quaternion.Identity);
            position += now.Position - old.Position;
            if (!MathUtil.ApproximatelyEqual(old.Rotation, now.Rotation))
            {
                rotation = Quaternion.Normalize(now.Rotation * Quaternion.Inverse(old.Rotation) * rotation);
            }

            if (MathUtil.ApproximatelyEqual(position, Vector3.Zero) && MathUtil.ApproximatelyEqual(rotation, Quaternion.Identity))
            {
                _foreignRestChanges.Remove(name);
            }
            else
            {
                _foreignRestChanges[name] = (position, rotation);
            }
        }
    }

    public void OnLockAvatarFeetPosition()
    {
        PvLog.i(TAG, "OnLockAvatarFeetPosition");
        LockPosition(OriginalFootPosition.X, OriginalFootPosition.Y, OriginalFootPosition.Z);
    }

    public void LockFeetPositionV2() => LockPosition(OriginalFootPosition.X, OriginalFootPosition.Y, OriginalFootPosition.Z);

    /// <summary>Puts every rest pose back as last read from the rig and rebuilds.</summary>
    public void ResetSkeletonBone()
    {
        foreach (var (name, original) in _originalSkeletonBones)
        {
            if (_skeletonBones.TryGetValue(name, out var rest))
            {
                rest.Position = original.Position;
                rest.Rotation = original.Rotation;
                rest.Scale = original.Scale;
                _skeletonBones[name] = rest;
            }
        }

        Rebuild();
    }

    /// <summary>
    /// Builds the role's rig from the description with the current rest poses and gives it to the
    /// animator. The rig it replaces goes at once unless it is the template's, which other roles share.
    /// </summary>
    private void Rebuild()
    {
        if (RoleAnimator is not { } animator)
        {
            return;
        }

        Hub.AvatarSkeletonBoneUpdateBegin(SceneObject, skeletonUpdateEventID);
        var description = _rigDescription.Copy();
        description.Skeleton = [.. _skeletonBones.Values];
        var previous = animator.Rig;
        var rig = Rig.Build(SceneObject, description);
        animator.Rig = rig;
        _Avatar = rig;
        if (previous.IsAlive() && !ReferenceEquals(previous, _templateRig) && !ReferenceEquals(previous, rig))
        {
            DestroyImmediate(previous);
        }

        CarryRestChanges();

        Hub.AvatarSkeletonBoneUpdate(SceneObject, skeletonUpdateEventID);
    }

    /// <summary>
    /// Moves every humanoid bone's node by how far its rest position moved since the node last
    /// followed it. The animator writes rest positions only to the bones a clip animates; the others
    /// would keep showing the pose from before the rebuild, so a raised hips rest pose would not
    /// lift a role whose idle leaves the hips alone. Only the rest change moves: a shaping value
    /// that keeps a bone away from its rest position stays.
    /// </summary>
    private void CarryRestChanges()
    {
        foreach (var name in _humanBoneNames)
        {
            if (!_skeletonBones.TryGetValue(name, out var rest) || !_shownRestPositions.TryGetValue(name, out var shown) || rest.Position == shown)
            {
                continue;
            }

            _shownRestPositions[name] = rest.Position;
            TakeRestMove(name, rest.Position - shown, moveNode: true);
        }
    }

    /// <summary>
    /// A change of a humanoid bone's rest position that its own parts did not make: the node moves
    /// with it (unless the part that made it moved the node), and the bone's position states
    /// build on it, so the bone's next part change keeps it.
    /// </summary>
    private void TakeRestMove(string name, Vector3 delta, bool moveNode)
    {
        _carriedRestMoves[name] = (_carriedRestMoves.TryGetValue(name, out var moved) ? moved : Vector3.Zero) + delta;
        MoveWithRest(name, delta, moveNode);
    }

    /// <summary>Moves a bone's node (when asked) and what its position states last wrote by <paramref name="delta"/>.</summary>
    private void MoveWithRest(string name, Vector3 delta, bool moveNode)
    {
        if (moveNode && FindNode(name) is { } node)
        {
            node.LocalPosition += delta;
        }

        foreach (var axis in (ReadOnlySpan<KAvatarAxis>)[KAvatarAxis.X, KAvatarAxis.Y, KAvatarAxis.Z])
        {
            FindState(name, ShapeType.Position, axis)?.MoveBase(delta);
        }
    }

    /// <summary>
    /// After a reset put the bones back as their states were made: each humanoid bone moves again by
    /// the rest changes others made since (the feet lock, worn items), which a reset of shaping keeps.
    /// </summary>
    private void KeepCarriedRestMoves(IEnumerable<string> bones)
    {
        foreach (var name in bones)
        {
            if (_carriedRestMoves.TryGetValue(name, out var moved) && moved != Vector3.Zero)
            {
                MoveWithRest(name, moved, moveNode: true);
            }
        }
    }

    /// <summary>
    /// Where <paramref name="node"/> is relative to the role object in the reference pose: humanoid
    /// bones at their rest position and rotation, every other node as it stands, scales as they stand.
    /// <paramref name="withoutForeignChanges"/> takes out what other parts' rebuilds changed in the
    /// rest poses, leaving the pose shaping alone made.
    /// </summary>
    private Vector3 ReferencePosition(Transform node, bool withoutForeignChanges = false)
    {
        var matrix = Matrix4x4.Identity;
        for (var t = node; t is not null && !ReferenceEquals(t, Transform); t = t.Parent)
        {
            var position = t.LocalPosition;
            var rotation = t.LocalRotation;
            if (_humanBoneNames.Contains(t.Name) && _skeletonBones.TryGetValue(t.Name, out var rest))
            {
                position = rest.Position;
                rotation = rest.Rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rest.Rotation) : Quaternion.Identity;
                if (withoutForeignChanges && _foreignRestChanges.TryGetValue(t.Name, out var change))
                {
                    position -= change.Position;
                    rotation = Quaternion.Normalize(Quaternion.Inverse(change.Rotation) * rotation);
                }
            }

            matrix *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }

        return matrix.Translation;
    }
}
