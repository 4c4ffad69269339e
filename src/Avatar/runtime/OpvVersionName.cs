namespace OpvCore;

/// <summary>Version texts of the engine-side code.</summary>
public static class OpvVersionName
{
    /// <summary>The engine-side code version, the first field of every log header.</summary>
    public const string EngineCodeVersion = "2.0.0.0";
}
