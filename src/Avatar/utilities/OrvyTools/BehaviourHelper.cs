namespace OrvyTools;

/// <summary>Holder of <see cref="BehaviourInstance"/> in the tools namespace.</summary>
public static class BehaviourHelper
{
    /// <summary>
    /// Runs one routine on its own scene object and destroys that object when the routine ends.
    /// The same behaviour exists as <see cref="global::BehaviourHelper.BehaviourInstance"/>.
    /// </summary>
    public sealed class BehaviourInstance : RoutineRunner
    {
    }
}
