namespace Engine.Raylib.Gl;

/// <summary>A GLSL program failed to compile or link; the message carries the driver's log.</summary>
public sealed class GlShaderException : Exception
{
    /// <summary>Creates the exception for a program, the failing stage and the driver's log.</summary>
    public GlShaderException(string programName, string stage, string log)
        : base($"Shader '{programName}' failed to {(stage == "link" ? "link" : "compile its " + stage + " stage")}: {log.Trim()}")
    {
        ProgramName = programName;
        Stage = stage;
        Log = log;
    }

    /// <summary>The name the program was created with.</summary>
    public string ProgramName { get; }

    /// <summary>"vertex", "fragment" or "link".</summary>
    public string Stage { get; }

    /// <summary>The driver's info log, as given.</summary>
    public string Log { get; }
}
