namespace Engine;

/// <summary>Yielded from a routine: resumes on the first frame at which this many real seconds have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
