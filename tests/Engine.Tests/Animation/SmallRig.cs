/*
 * Builds a small scene tree and the rig description that matches it, so that animation tests can
 * run an animator on known bones. The constructor creates the nodes first and then reads the
 * skeleton back from them, which keeps the two in step. The path constants are relative to the
 * root, whose own name is not in them.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A seven-bone humanoid (hips, spine, chest, head, left arm) under an "Avatar" root.</summary>
internal sealed class SmallRig
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string UpperArm = "Hips/Spine/Chest/LeftUpperArm";
    public const string LowerArm = UpperArm + "/LeftLowerArm";
    public const string Hand = LowerArm + "/LeftHand";

    public SmallRig()
    {
        Root = new SceneObject("Avatar");
        // Parents must be added before their children, because Node hides a failed lookup behind
        // the null-forgiving operator. Positions are local: the head ends up at height 1 + 0.1 +
        // 0.2 + 0.3 = 1.6.
        Add("Hips", Root.Transform, new Vector3(0, 1, 0));
        Add("Spine", Node(Hips), new Vector3(0, 0.1f, 0));
        Add("Chest", Node(Spine), new Vector3(0, 0.2f, 0));
        Add("Head", Node(Chest), new Vector3(0, 0.3f, 0));
        Add("LeftUpperArm", Node(Chest), new Vector3(-0.2f, 0.2f, 0));
        Add("LeftLowerArm", Node(UpperArm), new Vector3(-0.3f, 0, 0));
        Add("LeftHand", Node(LowerArm), new Vector3(-0.3f, 0, 0));
        var skeleton = new List<SkeletonBone> { new("Avatar", "", Vector3.Zero, Quaternion.Identity, Vector3.One) };
        foreach (var path in (string[])[Hips, Spine, Chest, Head, UpperArm, LowerArm, Hand])
        {
            // A skeleton bone names its parent by bare name and not by path, so Head is listed
            // under "Chest".
            var t = Node(path);
            skeleton.Add(new SkeletonBone(t.Name, t.Parent!.Name, t.LocalPosition, t.LocalRotation, t.LocalScale));
        }
        skeleton.Add(new SkeletonBone("Tail", "Hips", Vector3.One, Quaternion.Identity, Vector3.One)); // no such node
        Description = new RigDescription([.. skeleton],
        [
            new(HumanBone.Hips, "Hips"), new(HumanBone.Spine, "Spine"), new(HumanBone.Chest, "Chest"), new(HumanBone.Head, "Head"),
            new(HumanBone.LeftUpperArm, "LeftUpperArm"), new(HumanBone.LeftLowerArm, "LeftLowerArm"), new(HumanBone.LeftHand, "LeftHand"),
        ]);
    }

    public SceneObject Root { get; }

    public RigDescription Description { get; }

    public Transform Node(string path) => Root.Transform.Find(path)!;

    /// <summary>An animator with this rig and <paramref name="controller"/>.</summary>
    public Animator Animate(AnimatorControllerBase controller)
    {
        // The rig is built from the tree as it stands at this call, and is set before the
        // controller.
        var animator = Root.AddComponent<Animator>();
        animator.Rig = Rig.Build(Root, Description);
        animator.Controller = controller;
        return animator;
    }

    private static void Add(string name, Transform parent, Vector3 position)
    {
        var o = new SceneObject(name);
        // The local position is set after parenting, so it is an offset from the parent.
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = position;
    }
}
