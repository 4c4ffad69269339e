namespace Player;

/// <summary>
/// An option whose value turns out unusable only once the Player has started, such as a scene file
/// that does not read or build; the Player reports it as one line and exits with 2, as for every
/// other option error.
/// </summary>
internal sealed class OptionValueException(string message, Exception inner) : Exception(message, inner);
