using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace OpvCore;

/// <summary>
/// The one rule for reading JSON texts from the host, role templates and settings files: every
/// failure of the JSON reader makes the text unreadable, not only its parse exception. Valid JSON
/// can still fail to read: an escaped lone surrogate ("\ud800") parses but cannot become a string
/// (<see cref="InvalidOperationException"/>, also when a member name is compared), and a text that
/// reads can hold what the file API refuses, such as a null character in a path
/// (<see cref="ArgumentException"/>). Each reader keeps its own error line and fallback.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// True for an exception reading a text may raise: the JSON reader's parse and string failures,
    /// a reader's own <see cref="FormatException"/> for a value of the wrong kind, and the file API's
    /// refusal of a path read from the text.
    /// </summary>
    public static bool IsUnreadable(Exception e) => e is JsonException or InvalidOperationException or ArgumentException or FormatException;

    /// <summary>
    /// Runs <paramref name="read"/> on <paramref name="text"/> (an empty text for null). False, with
    /// the failure's message in <paramref name="error"/>, when the text is unreadable; any other
    /// exception is a programmer error and goes on.
    /// </summary>
    public static bool TryRead<T>(string? text, Func<string, T> read, [MaybeNullWhen(false)] out T value, out string error)
    {
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            value = read(text ?? string.Empty);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            value = default;
            error = e.Message;
            return false;
        }
    }
}
