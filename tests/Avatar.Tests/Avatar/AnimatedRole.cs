using System.Numerics;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>
/// A small role for the animation tests: a root with "hips/arm", an animator whose controller has
/// the eleven contract layers with their placeholder states and parameters, and clips that hold
/// the arm at a distinct x so the pose shows which clip plays.
/// </summary>
internal static class AnimatedRole
{
    public const float Frame = 1f / 30f;
    public const float IdleX = 0f;
    public const float NeutralFaceX = -1f;

    /// <summary>A role object with an animation player; <paramref name="withAnimator"/> false leaves the animator out.</summary>
    public static (SceneObject Root, AvatarAnimatorController Player, Transform Arm) Create(string name = "role", bool withAnimator = true, bool baseOwnPlaceholder = true)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var player = Build(root, withAnimator, baseOwnPlaceholder);
        root.SetActive(true);
        return (root, player, root.Transform.Find("hips/arm")!);
    }

    /// <summary>A role template as a model archive holds it: the role tree, its animation player and an avatar controller.</summary>
    public static Template RoleTemplate(string name)
    {
        var root = SceneObject.CreateDetached(name);
        Build(root, withAnimator: true, baseOwnPlaceholder: true);
        root.AddComponent<OrvyAvatarController>().avatarStyle = AvatarStyle.QAvatar;
        return new Template(root);
    }

    private static AvatarAnimatorController Build(SceneObject root, bool withAnimator, bool baseOwnPlaceholder)
    {
        var hips = new SceneObject("hips");
        hips.Transform.SetParent(root.Transform, false);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(hips.Transform, false);
        arm.Transform.LocalPosition = new Vector3(7f, 0f, 0f);
        if (withAnimator)
        {
            root.AddComponent<Animator>().Controller = BuildController(baseOwnPlaceholder);
        }

        var player = root.AddComponent<AvatarAnimatorController>();
        player.DefaultAnimation = Clip("idle", 1f, IdleX);
        player.CrossFaceAnimation = Clip("neutral face", 1f, NeutralFaceX, "head");
        return player;
    }

    /// <summary>A clip holding the arm (or another node under the hips) at x = <paramref name="x"/> for <paramref name="length"/> seconds, at 30 fps.</summary>
    public static AnimationClip Clip(string name, float length, float x, string node = "arm")
    {
        var clip = new AnimationClip(name) { Length = length, FrameRate = 30f };
        var path = node == "head" ? "head" : "hips/" + node;
        clip.SetPositionCurve(path, Vector3Curve.Linear((0f, new Vector3(x, 0f, 0f)), (length, new Vector3(x, 0f, 0f))));
        return clip;
    }

    /// <summary>An animation package asset as the package manager would deliver it (named by its ID).</summary>
    public static AnimationAsset Asset(string packageID, AnimationClip clip, AnimationLayer layer, bool loop = false, bool blend = false) => new()
    {
        packageName = packageID,
        type = MakeupAssetType.Animation,
        clip = clip,
        layer = layer,
        loop = loop,
        blend = blend,
    };

    /// <summary>
    /// The contract's animator controller: eleven layers, two placeholder states each, the base
    /// layer's idle and its way back. Without <paramref name="baseOwnPlaceholder"/> the base layer
    /// has only its first placeholder beside the idle.
    /// </summary>
    public static AnimatorController BuildController(bool baseOwnPlaceholder = true)
    {
        var controller = new AnimatorController("role animator");
        controller.AddParameter(AnimatorLayerContract.AutoIdle, AnimatorControllerParameterType.Bool);
        controller.AddParameter(AnimatorLayerContract.MotionSpeed, AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        for (int i = 0; i < AnimatorLayerContract.LayerCount; i++)
        {
            var layer = (AnimationLayer)i;
            controller.AddParameter(AnimatorLayerContract.LoopOf(layer), AnimatorControllerParameterType.Bool);
            controller.AddParameter(AnimatorLayerContract.AutoIdleOf(layer), AnimatorControllerParameterType.Bool);
            var machine = controller.AddLayer(AnimatorLayerContract.LayerName(layer)).StateMachine;
            AnimatorState? idle = null;
            if (layer == AnimationLayer.Base)
            {
                idle = machine.AddState(AnimatorLayerContract.BaseIdle, new AnimationClip(AnimatorLayerContract.BaseIdle));
                machine.DefaultState = idle;
            }

            foreach (var name in new[] { AnimatorLayerContract.FirstPlaceholder(layer), AnimatorLayerContract.SecondPlaceholder(layer) })
            {
                if (layer == AnimationLayer.Base && name == AnimatorLayerContract.BaseSecondPlaceholder && !baseOwnPlaceholder)
                {
                    continue;
                }

                var state = machine.AddState(name, new AnimationClip(name));
                state.SpeedParameter = AnimatorLayerContract.MotionSpeed;
                if (idle is not null)
                {
                    state.AddTransition(idle).AddCondition(AnimatorConditionMode.If, AnimatorLayerContract.AutoIdleOf(layer));
                }
            }
        }

        return controller;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="limit"/>); answers how many ran.</summary>
    public static int StepUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 1; i <= limit; i++)
        {
            World.Step(Frame);
            if (done())
            {
                return i;
            }
        }

        throw new InvalidOperationException("the condition did not hold within " + limit + " frames");
    }
}
