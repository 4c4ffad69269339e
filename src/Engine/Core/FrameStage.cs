namespace Engine;

/// <summary>The stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Input sources sample devices.</summary>
    Input,

    /// <summary>Once per fixed step: fixed-step hooks, then handlers (physics-mode animators, simulation, triggers).</summary>
    FixedStep,

    /// <summary>Pending start hooks, update hooks, then handlers.</summary>
    Update,

    /// <summary>Routines waiting for the next frame, for time or for a condition; delayed invocations.</summary>
    NextFrameRoutines,

    /// <summary>Animators and legacy animation.</summary>
    Animation,

    /// <summary>Late-update hooks, then handlers.</summary>
    LateUpdate,

    /// <summary>Skinned deformation.</summary>
    Deform,

    /// <summary>Cameras by depth, each followed by its after-camera event.</summary>
    Render,

    /// <summary>Routines waiting for the end of the frame, then handlers.</summary>
    EndOfFrame,

    /// <summary>Objects destroyed with <see cref="EngineObject.Destroy"/> during the frame go.</summary>
    DeferredDestroy,

    /// <summary>Handlers, then waiting for the target frame rate when the loop runs in real time.</summary>
    Pacing,
}
