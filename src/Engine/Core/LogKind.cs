namespace Engine;

/// <summary>The kind of a console message.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
