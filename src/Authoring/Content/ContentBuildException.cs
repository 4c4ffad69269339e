namespace Authoring.Content;

/// <summary>A content build that could not finish; the message says which builder or archive failed and why.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
