namespace Engine.Animation;

/// <summary>
/// Runs the animators of a world: normal-mode ones in the animation stage, then the legacy
/// animation components; physics-mode animators in every fixed step, before the simulation. At the
/// start of each frame (the input stage) every normal-mode animator takes back the turns of its last
/// IK pass; physics-mode ones do so before each of their evaluations.
/// Made for a world when its first animation component is enabled.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly IterationSafeList<Animator> _animators = new();
    private readonly IterationSafeList<LegacyAnimation> _legacy = new();

    /// <summary>The system of <paramref name="world"/>, added when missing.</summary>
    public static AnimationSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            world.AddSystem(system);
        }
        return system;
    }

    public void Attach(World world)
    {
        world.AddStageHandler(FrameStage.Input, UndoIKTurns);
        world.AddStageHandler(FrameStage.FixedStep, RunFixedStep);
        world.AddStageHandler(FrameStage.Animation, RunFrame);
    }

    public void Detach(World world)
    {
        world.RemoveStageHandler(FrameStage.Input, UndoIKTurns);
        world.RemoveStageHandler(FrameStage.FixedStep, RunFixedStep);
        world.RemoveStageHandler(FrameStage.Animation, RunFrame);
        _animators.Clear();
        _legacy.Clear();
    }

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    internal void Add(LegacyAnimation animation)
    {
        if (!_legacy.Contains(animation)) _legacy.Add(animation);
    }

    internal void Remove(LegacyAnimation animation) => _legacy.Remove(animation);

    /// <summary>At the start of a frame every animator takes back its IK turns, so the frame's hooks and passes start from the animated pose.</summary>
    private void UndoIKTurns()
    {
        int count = _animators.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                // A physics-mode animator takes its turns back before its own next evaluation: until
                // then the fixed-step hooks see the pose its IK pass left, which is what they follow.
                if (_animators[i] is { } a && !a.IsDestroyed && a.UpdateMode != AnimatorUpdateMode.Physics) a.UndoIKTurns();
            }
        }
        finally
        {
            _animators.EndIteration();
        }
    }

    private void RunFixedStep() => RunAnimators(AnimatorUpdateMode.Physics, Time.FixedDeltaTime);

    private void RunFrame()
    {
        float dt = Time.DeltaTime;
        RunAnimators(AnimatorUpdateMode.Normal, dt);
        int count = _legacy.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var a = _legacy[i];
                if (a is null || !a.IsActiveAndEnabled) continue;
                try
                {
                    a.Step(dt);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        finally
        {
            _legacy.EndIteration();
        }
    }

    private void RunAnimators(AnimatorUpdateMode mode, float dt)
    {
        int count = _animators.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (a is null || a.UpdateMode != mode || !a.IsActiveAndEnabled) continue;
                try
                {
                    a.Update(dt);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        finally
        {
            _animators.EndIteration();
        }
    }
}
