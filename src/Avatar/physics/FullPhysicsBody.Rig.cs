using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace OrvyAvatar;

public partial class FullPhysicsBody
{
    /// <summary>The shape <see cref="AddCollider(HumanBone, ColliderType, float)"/> builds.</summary>
    public enum ColliderType
    {
        Sphere = 0,
        Capsule = 1,
    }

    public float RadiusZoom = 1f;
    public List<RecordedRadius> sphereColliders = [];
    public List<RecordedRadius> capsuleColliders = [];
    public SoftJointLimit jointLimit;
    public Vector3 axis;
    public int axisNum;
    public Vector3 _longAxis;
    public float radius;
    public Rigidbody? r;
    public ConfigurableJoint? c;
    public Transform? t;
    public CapsuleCollider? CC;
    public SphereCollider? SC;
    public BoxCollider? BC;
    public Transform? wrist;
    public Transform? middleFinger;
    public Transform? palm;
    public Vector3 palmYLocal;

    private static readonly (HumanBone Bone, float Rate)[] MassShares =
    [
        (HumanBone.LeftUpperArm, 0.03f), (HumanBone.LeftLowerArm, 0.03f), (HumanBone.LeftHand, 0.01f),
        (HumanBone.LeftUpperLeg, 0.1f), (HumanBone.LeftLowerLeg, 0.07f),
        (HumanBone.RightUpperArm, 0.03f), (HumanBone.RightLowerArm, 0.03f), (HumanBone.RightHand, 0.01f),
        (HumanBone.RightUpperLeg, 0.1f), (HumanBone.RightLowerLeg, 0.07f),
        (HumanBone.Head, 0.07f), (HumanBone.Spine, 0.225f),
    ];

    private static readonly (HumanBone Child, HumanBone? Parent)[] JointPairs =
    [
        (HumanBone.LeftHand, HumanBone.LeftLowerArm), (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm), (HumanBone.LeftUpperArm, HumanBone.Spine),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg), (HumanBone.LeftUpperLeg, null),
        (HumanBone.RightHand, HumanBone.RightLowerArm), (HumanBone.RightLowerArm, HumanBone.RightUpperArm), (HumanBone.RightUpperArm, HumanBone.Spine),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg), (HumanBone.RightUpperLeg, null),
        (HumanBone.Head, HumanBone.Spine), (HumanBone.Spine, null),
    ];

    /// <summary>Builds the whole rig in the order its steps need: rigid bodies, joints (with limits), colliders, tags and layers.</summary>
    public void BuildRig()
    {
        AddRigidbody();
        AddJoint();
        AddCollider();
        SetTagAndLayer();
    }

    /// <summary>A rigid body of mass × 0.225 on the root, the parts' shares of the mass on their bones (adding up to 1), and a kinematic body on the real hips.</summary>
    public void AddRigidbody()
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        r = PhysicsBodyAnimator!.SceneObject.AddComponent<Rigidbody>();
        r.Mass = mass * 0.225f;
        foreach (var (bone, rate) in MassShares) AddRigidbody(bone, rate);
        if (RealBodyAnimator.IsAlive() && RealBodyAnimator!.GetBoneTransform(HumanBone.Hips) is { } realHips)
        {
            r = realHips.SceneObject.AddComponent<Rigidbody>();
            r.IsKinematic = true;
        }
    }

    /// <summary>A rigid body of mass × <paramref name="rate"/> on the bone; nothing for a missing bone.</summary>
    public void AddRigidbody(HumanBone bone, float rate)
    {
        t = PhysicsBodyAnimator.IsAlive() ? PhysicsBodyAnimator!.GetBoneTransform(bone) : null;
        if (t is null) return;
        r = t.SceneObject.AddComponent<Rigidbody>();
        r.Mass = mass * rate;
    }

    /// <summary>The joints between the parts, the root's joint to the real hips, then the limits.</summary>
    public void AddJoint()
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        var root = PhysicsBodyAnimator!.Transform;
        foreach (var (child, parent) in JointPairs)
        {
            if (parent is { } p) AddJoint(child, p);
            else AddJoint(child, root);
        }
        c = root.SceneObject.AddComponent<ConfigurableJoint>();
        if (RealBodyAnimator.IsAlive() && RealBodyAnimator!.GetBoneTransform(HumanBone.Hips) is { } realHips)
            c.ConnectedBody = realHips.SceneObject.GetComponent<Rigidbody>();
        EditJointLimits();
    }

    /// <summary>A joint on the child bone connected to the parent bone's rigid body, all six motions limited.</summary>
    public void AddJoint(HumanBone child, HumanBone parent)
    {
        var parentBone = PhysicsBodyAnimator.IsAlive() ? PhysicsBodyAnimator!.GetBoneTransform(parent) : null;
        if (parentBone is null) return;
        AddJoint(child, parentBone);
    }

    /// <summary>A joint on the child bone connected to <paramref name="parent"/>'s rigid body, all six motions limited.</summary>
    public void AddJoint(HumanBone child, Transform parent)
    {
        t = PhysicsBodyAnimator.IsAlive() ? PhysicsBodyAnimator!.GetBoneTransform(child) : null;
        if (t is null) return;
        c = t.SceneObject.AddComponent<ConfigurableJoint>();
        c.ConnectedBody = parent.SceneObject.GetComponent<Rigidbody>();
        c.XMotion = c.YMotion = c.ZMotion = ConfigurableJointMotion.Limited;
        c.AngularXMotion = c.AngularYMotion = c.AngularZMotion = ConfigurableJointMotion.Limited;
    }

    /// <summary>Symmetric limits for head, shoulders, hips and wrists; hinges for elbows and knees; the spine's cone.</summary>
    public void EditJointLimits()
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        var physics = PhysicsBodyAnimator!;
        EditSimpleJoint(HumanBone.Head, 60f);
        EditSimpleJoint(HumanBone.LeftUpperArm, 150f);
        EditSimpleJoint(HumanBone.LeftUpperLeg, 90f);
        EditSimpleJoint(HumanBone.LeftHand, 150f);
        EditSimpleJoint(HumanBone.RightUpperArm, 150f);
        EditSimpleJoint(HumanBone.RightUpperLeg, 90f);
        EditSimpleJoint(HumanBone.RightHand, 150f);
        var hips = physics.GetBoneTransform(HumanBone.Hips);
        var head = physics.GetBoneTransform(HumanBone.Head);
        if (hips is not null && head is not null)
        {
            var w = head.Position - hips.Position;
            EditSingleJoint(HumanBone.LeftLowerArm, w);
            EditSingleJoint(HumanBone.RightLowerArm, -w);
        }
        var leftFoot = physics.GetBoneTransform(HumanBone.LeftFoot);
        var rightFoot = physics.GetBoneTransform(HumanBone.RightFoot);
        if (leftFoot is not null && rightFoot is not null)
        {
            var across = rightFoot.Position - leftFoot.Position;
            EditSingleJoint(HumanBone.LeftLowerLeg, across);
            EditSingleJoint(HumanBone.RightLowerLeg, across);
            EditSpineJoint(across);
        }
    }

    /// <summary>Angular Y, Z and high X limits of <paramref name="MaxAngle"/>, low X of minus that.</summary>
    public void EditSimpleJoint(HumanBone bone, float MaxAngle)
    {
        if (JointOf(bone) is not { } joint) return;
        c = joint;
        jointLimit.Limit = MaxAngle;
        joint.AngularZLimit = jointLimit;
        joint.AngularYLimit = jointLimit;
        joint.HighAngularXLimit = jointLimit;
        jointLimit.Limit = -MaxAngle;
        joint.LowAngularXLimit = jointLimit;
    }

    /// <summary>
    /// A hinge: the bone is turned 90 degrees about the world axis <paramref name="worldRotateAxis"/>
    /// (its joint's frame is that bent pose), and the axis's dominant local component gets a limit of 90.
    /// </summary>
    public void EditSingleJoint(HumanBone bone, Vector3 worldRotateAxis)
    {
        if (JointOf(bone) is not { } joint) return;
        c = joint;
        var w = NormalizeOrZero(worldRotateAxis);
        t = joint.Transform;
        if (w != Vector3.Zero) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w, 90f * MathUtil.Deg2Rad) * t.Rotation);
        axis = t.InverseTransformDirection(w);
        (axisNum, _longAxis) = LongAxis(axis);
        jointLimit.Limit = 90f;
        switch (axisNum)
        {
            case 0:
                joint.HighAngularXLimit = jointLimit;
                jointLimit.Limit = -90f;
                joint.LowAngularXLimit = jointLimit;
                break;
            case 1:
                joint.AngularYLimit = jointLimit;
                break;
            default:
                joint.AngularZLimit = jointLimit;
                break;
        }
        RefreshJointPose(joint);
    }

    /// <summary>The spine is turned 45 degrees about the world axis; twist ±60 and both swings 60.</summary>
    public void EditSpineJoint(Vector3 worldRotateAxis)
    {
        if (JointOf(HumanBone.Spine) is not { } joint) return;
        c = joint;
        var w = NormalizeOrZero(worldRotateAxis);
        t = joint.Transform;
        if (w != Vector3.Zero) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w, 45f * MathUtil.Deg2Rad) * t.Rotation);
        jointLimit.Limit = 60f;
        joint.HighAngularXLimit = jointLimit;
        joint.AngularZLimit = jointLimit;
        joint.AngularYLimit = jointLimit;
        jointLimit.Limit = -60f;
        joint.LowAngularXLimit = jointLimit;
        RefreshJointPose(joint);
    }

    /// <summary>
    /// The dominant axis of <paramref name="originalAxis"/>: y when its size is at least x's and z's,
    /// else z when at least x's and y's, else x; the vector keeps the signed dominant component only.
    /// The index doubles as a capsule direction.
    /// </summary>
    public static (int Index, Vector3 LongAxis) LongAxis(Vector3 originalAxis)
    {
        var a = Vector3.Abs(originalAxis);
        if (a.Y >= a.X && a.Y >= a.Z) return (1, new Vector3(0f, originalAxis.Y, 0f));
        if (a.Z >= a.X && a.Z >= a.Y) return (2, new Vector3(0f, 0f, originalAxis.Z));
        return (0, new Vector3(originalAxis.X, 0f, 0f));
    }

    /// <summary>Capsules on arms, hands, legs, feet and toes, the palms' boxes, then the root, hips, chest and head.</summary>
    public void AddCollider()
    {
        AddCollider(HumanBone.LeftLowerArm, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.LeftHand, ColliderType.Capsule, 1f);
        AddHandCollider(true);
        AddCollider(HumanBone.LeftLowerLeg, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.LeftFoot, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.LeftToes, ColliderType.Capsule, 2f);
        AddCollider(HumanBone.RightLowerArm, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.RightHand, ColliderType.Capsule, 1f);
        AddHandCollider(false);
        AddCollider(HumanBone.RightLowerLeg, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.RightFoot, ColliderType.Capsule, 1f);
        AddCollider(HumanBone.RightToes, ColliderType.Capsule, 2f);
        AddOtherCollider();
    }

    /// <summary>
    /// A collider on the child bone's parent reaching towards the child: capsule along the dominant
    /// axis of the child's local position a (centre a × 0.55, height 1.2 |l|, radius 0.2 |l| × zoom) or
    /// sphere (centre a × 0.55, radius 0.6 |l|), l the dominant part of a. Nothing for a missing bone.
    /// </summary>
    public void AddCollider(HumanBone childBone, ColliderType type, float zoom)
    {
        var child = PhysicsBodyAnimator.IsAlive() ? PhysicsBodyAnimator!.GetBoneTransform(childBone) : null;
        if (child?.Parent is not { } parent) return;
        var a = child.LocalPosition;
        var (index, l) = LongAxis(a);
        float length = l.Length();
        if (type == ColliderType.Capsule)
        {
            CC = parent.SceneObject.AddComponent<CapsuleCollider>();
            CC.Direction = index;
            CC.Center = a * 0.55f;
            CC.Height = length * 1.2f;
            CC.Radius = length * 0.2f * zoom;
            capsuleColliders.Add(new RecordedRadius(CC, CC.Radius));
        }
        else
        {
            SC = parent.SceneObject.AddComponent<SphereCollider>();
            SC.Center = a * 0.55f;
            SC.Radius = length * 0.6f;
            sphereColliders.Add(new RecordedRadius(SC, SC.Radius));
        }
    }

    /// <summary>
    /// The palm: a "PalmCollider" object under the wrist towards the middle finger, turned so its up is
    /// the index-to-little direction, with a box as wide as the last capsule's radius (the same side's
    /// lower arm), as tall as that direction and as long as the middle finger's offset.
    /// </summary>
    public void AddHandCollider(bool Left)
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        var physics = PhysicsBodyAnimator!;
        var handBone = physics.GetBoneTransform(Left ? HumanBone.LeftHand : HumanBone.RightHand);
        var middle = physics.GetBoneTransform(Left ? HumanBone.LeftMiddleProximal : HumanBone.RightMiddleProximal);
        var index = physics.GetBoneTransform(Left ? HumanBone.LeftIndexProximal : HumanBone.RightIndexProximal);
        var little = physics.GetBoneTransform(Left ? HumanBone.LeftLittleProximal : HumanBone.RightLittleProximal);
        if (handBone is null || middle is null || index is null || little is null) return;
        var palmObject = new SceneObject("PalmCollider");
        palm = palmObject.Transform;
        wrist = handBone;
        middleFinger = middle;
        palmYLocal = Left ? index.LocalPosition - little.LocalPosition : little.LocalPosition - index.LocalPosition;
        palm.SetParent(wrist, true);
        palmYLocal = LongAxis(palmYLocal).LongAxis;
        var a = middleFinger.LocalPosition;
        palm.LocalPosition = a - NormalizeOrZero(a) * 0.015f;
        var up = NormalizeOrZero(palmYLocal);
        var forward = a - Vector3.Dot(a, up) * up;
        if (forward.LengthSquared() > 1e-10f && up != Vector3.Zero) palm.LocalRotation = Transform.LookRotation(Vector3.Normalize(forward), up);
        BC = palmObject.AddComponent<BoxCollider>();
        float length = a.Length();
        BC.Size = new Vector3(CC.IsAlive() ? CC!.Radius : 0f, palmYLocal.Length(), length);
        BC.Center = new Vector3(-0.01f, 0f, -length / 2f);
    }

    /// <summary>The root's trigger sphere, the hips' sphere, the chest's box and the head's sphere.</summary>
    public void AddOtherCollider()
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        var physics = PhysicsBodyAnimator!;
        SC = physics.SceneObject.AddComponent<SphereCollider>();
        SC.Radius = 1f;
        SC.IsTrigger = true;

        var hips = physics.GetBoneTransform(HumanBone.Hips);
        var leftLeg = physics.GetBoneTransform(HumanBone.LeftUpperLeg);
        var rightLeg = physics.GetBoneTransform(HumanBone.RightUpperLeg);
        if (hips is not null && leftLeg is not null && rightLeg is not null)
        {
            SC = hips.SceneObject.AddComponent<SphereCollider>();
            SC.Radius = 0.7f * Vector3.Distance(leftLeg.Position, rightLeg.Position);
            sphereColliders.Add(new RecordedRadius(SC, SC.Radius));
            radius = SC.Radius;
        }

        var spine = physics.GetBoneTransform(HumanBone.Spine);
        var neck = physics.GetBoneTransform(HumanBone.Neck) ?? physics.GetBoneTransform(HumanBone.Head);
        var leftArm = physics.GetBoneTransform(HumanBone.LeftUpperArm);
        var rightArm = physics.GetBoneTransform(HumanBone.RightUpperArm);
        if (spine is not null && neck is not null && leftArm is not null && rightArm is not null)
        {
            var a = spine.InverseTransformDirection(neck.Position - spine.Position);
            var centre = a * 0.55f;
            var size = LongAxis(a).LongAxis + LongAxis(spine.InverseTransformDirection(rightArm.Position - leftArm.Position)).LongAxis;
            var depth = NormalizeOrZero(LongAxis(NormalizeOrZero(Vector3.Cross(size, centre))).LongAxis);
            size += radius * depth;
            BC = spine.SceneObject.AddComponent<BoxCollider>();
            BC.Center = centre;
            BC.Size = Vector3.Abs(size);
        }

        var head = physics.GetBoneTransform(HumanBone.Head);
        if (head is not null)
        {
            SC = head.SceneObject.AddComponent<SphereCollider>();
            SC.Center = radius * NormalizeOrZero(LongAxis(head.LocalPosition).LongAxis);
            SC.Radius = radius;
            sphereColliders.Add(new RecordedRadius(SC, SC.Radius));
        }
    }

    /// <summary>The ground's layer ignores the walking layer; every transform of the body is tagged "Body", the head "Weakness"; this object goes to "OnlyCollideWithGround".</summary>
    public void SetTagAndLayer()
    {
        Engine.Physics.Physics.IgnoreLayerCollision(LayerNames.NameToLayer("Ground"), LayerNames.NameToLayer("IgnoreGround"), true);
        if (PhysicsBodyAnimator.IsAlive())
        {
            foreach (var node in PhysicsBodyAnimator!.SceneObject.GetComponentsInChildren<Transform>(true)) node.SceneObject.Tag = "Body";
            if (PhysicsBodyAnimator.GetBoneTransform(HumanBone.Head) is { } head) head.SceneObject.Tag = "Weakness";
        }
        SceneObject.Layer = LayerNames.NameToLayer("OnlyCollideWithGround");
    }

    /// <summary>Every recorded capsule and sphere gets its built radius × <see cref="RadiusZoom"/> (with the physics animator set).</summary>
    public void ApplyRadiusZoom()
    {
        if (!PhysicsBodyAnimator.IsAlive()) return;
        foreach (var entry in capsuleColliders)
            if (entry.collider is CapsuleCollider capsule && capsule.IsAlive()) capsule.Radius = entry.radius * RadiusZoom;
        foreach (var entry in sphereColliders)
            if (entry.collider is SphereCollider sphere && sphere.IsAlive()) sphere.Radius = entry.radius * RadiusZoom;
    }

    private ConfigurableJoint? JointOf(HumanBone bone) =>
        PhysicsBodyAnimator.IsAlive() ? PhysicsBodyAnimator!.GetBoneTransform(bone)?.SceneObject.GetComponent<ConfigurableJoint>() : null;

    /// <summary>A joint made before its bone was turned takes the turned pose as its frame, as it would when next enabled.</summary>
    private static void RefreshJointPose(ConfigurableJoint joint)
    {
        if (joint.IsActiveAndEnabled)
        {
            joint.Enabled = false;
            joint.Enabled = true;
        }
    }

    private static Vector3 NormalizeOrZero(Vector3 v) => v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
}
