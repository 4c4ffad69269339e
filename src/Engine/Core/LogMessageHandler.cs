namespace Engine;

/// <summary>Receives one console message: its text, the stack text where it came from, and its kind.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogKind kind);
