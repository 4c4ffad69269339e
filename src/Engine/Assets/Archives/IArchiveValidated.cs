namespace Engine.Archives;

/// <summary>
/// An object kept through its serialised fields whose fields must agree with each other: after an
/// archive has filled it, <see cref="FindProblem"/> is asked, and an object with a problem is a
/// broken object, refused like any other.
/// </summary>
public interface IArchiveValidated
{
    /// <summary>What makes the filled object unusable, or null when it is sound.</summary>
    string? FindProblem();
}
