using System.Collections;
using Engine;

namespace OrvyTools;

/// <summary>
/// Runs one routine on its own scene object and destroys that object when the routine ends. The
/// runners both helper namespaces expose derive from this, so they behave alike by construction.
/// </summary>
public abstract class RoutineRunner : Behaviour
{
    /// <summary>
    /// Starts <paramref name="routine"/>, keeping this object across scene loads when
    /// <paramref name="persistent"/>; when the routine has run to its end the object is destroyed.
    /// </summary>
    public Routine DestoryWhenComplete(IEnumerator routine, bool persistent)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (persistent)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
        }

        return StartRoutine(RunThenDestroy(routine));
    }

    private IEnumerator RunThenDestroy(IEnumerator routine)
    {
        yield return routine;
        Destroy(SceneObject);
    }
}
