using Authoring.Procedural;

using Engine.Animation;

namespace Authoring.Avatars;

/// <summary>
/// Builds the role animator's controller. Its eleven layers follow <see cref="AnimatorLayerPlan.All"/>
/// in order; each holds its two placeholder states, playing placeholder clips of the same names at
/// the speed of "MotionSpeed", and an idle state. A placeholder state goes back to idle when the
/// layer's "AutoIdle" parameter is set, which the animation player does when a single clip ends.
/// The base layer idles in "BaseIdle" with the idle clip (its second placeholder is a state of its
/// own, so base-layer plays never replace the idle clip); every other layer idles in an empty state
/// that writes nothing, so that what drives the face (the expression binders) or the body shows
/// through a layer at rest. The face layer's first placeholder carries the neutral face, which the
/// player plays to reset the face. Layers above the base are masked to the body part their name
/// says and start at weight 0. The base layer runs the IK pass, in which head tracking turns the
/// head toward the room camera.
/// </summary>
public static class AvatarAnimator
{
    public const string ControllerName = "ORVYQ_AvatarAnimator";
    public const string AutoIdle = "AutoIdle";
    public const string MotionSpeed = "MotionSpeed";

    /// <summary>The controller, with the clips of <paramref name="clips"/>.</summary>
    public static AnimatorController Build(AvatarClips clips, HumanoidSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(skeleton);
        var paths = HumanoidAdapter.BonePaths(skeleton);
        var controller = new AnimatorController(ControllerName);
        controller.AddParameter(AutoIdle, AnimatorControllerParameterType.Bool);
        controller.AddParameter(MotionSpeed, AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        foreach (var plan in AnimatorLayerPlan.All)
        {
            controller.AddParameter(plan.LoopParameter, AnimatorControllerParameterType.Bool);
            controller.AddParameter(plan.AutoIdleParameter, AnimatorControllerParameterType.Bool);
        }

        var idle = clips.Idle();
        for (int index = 0; index < AnimatorLayerPlan.All.Count; index++)
        {
            var plan = AnimatorLayerPlan.All[index];
            var layer = controller.AddLayer(plan.LayerName);
            layer.Mask = MaskFor(index, paths);
            layer.IKPass = index == 0;
            var machine = layer.StateMachine;
            var first = Placeholder(machine, clips, plan.FirstState);
            var second = Placeholder(machine, clips, plan.SecondState);
            if (index == 0)
            {
                var baseIdle = machine.AddState(plan.IdleState, idle);
                baseIdle.SpeedParameter = MotionSpeed;
                machine.DefaultState = baseIdle;
                BackToIdle(first, baseIdle, plan);
                BackToIdle(second, baseIdle, plan);
                continue;
            }
            var rest = machine.AddState(plan.IdleState);
            machine.DefaultState = rest;
            BackToIdle(first, rest, plan);
            BackToIdle(second, rest, plan);
        }
        return controller;
    }

    private static AnimatorState Placeholder(AnimatorStateMachine machine, AvatarClips clips, string name)
    {
        var state = machine.AddState(name, clips.Placeholder(name));
        state.SpeedParameter = MotionSpeed;
        return state;
    }

    private static void BackToIdle(AnimatorState from, AnimatorState idle, AnimatorLayerPlan plan)
    {
        var transition = from.AddTransition(idle);
        transition.AddCondition(AnimatorConditionMode.If, plan.AutoIdleParameter);
        transition.HasExitTime = false;
        transition.Duration = 0.25f;
    }

    /// <summary>The part of the body each layer may move; the base and body layers move everything.</summary>
    private static AnimationMask? MaskFor(int layer, IReadOnlyDictionary<string, string> paths)
    {
        AnimationMask Subtrees(params string[] bones)
        {
            var mask = new AnimationMask();
            foreach (string bone in bones)
            {
                mask.IncludeNode(paths[bone], withDescendants: true);
            }
            return mask;
        }
        switch (layer)
        {
            case 2: return Subtrees("Spine");
            case 3: return Subtrees("lCollar", "rCollar");
            case 4: return Subtrees("lThigh", "rThigh");
            case 5: return Subtrees("neckLower");
            case 6:
                var face = Subtrees("jaw", "lEye", "rEye");
                foreach (string node in AvatarClips.HeadNodes)
                {
                    face.IncludeBlendShape(node);
                }
                face.IncludeBlendShape(HumanoidModel.EyelashNodeName);
                return face;
            case 7: return Subtrees("lCollar");
            case 8: return Subtrees("rCollar");
            case 9: return Subtrees("lHand");
            case 10: return Subtrees("rHand");
            default: return null;
        }
    }
}
