using OrvyTools;

/// <summary>Holder of <see cref="BehaviourInstance"/> in the root namespace.</summary>
public static class BehaviourHelper
{
    /// <summary>
    /// Runs one routine on its own scene object and destroys that object when the routine ends.
    /// The same behaviour exists as <see cref="OrvyTools.BehaviourHelper.BehaviourInstance"/>.
    /// </summary>
    public sealed class BehaviourInstance : RoutineRunner
    {
    }
}
