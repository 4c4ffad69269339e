using System.Globalization;
using Engine.Input;

namespace Player;

/// <summary>
/// A scripted keyboard in front of another input source (the window's, or none headless): the
/// keys a script names are held in the frames it names, on top of whatever the source behind it
/// reports, so key-driven runs repeat frame for frame. Frames count from 0, the first frame the
/// program steps.
/// </summary>
internal sealed class KeyScript : IInputSource
{
    private readonly IInputSource? _behind;
    private readonly ILookup<int, KeyCode> _keys;
    private readonly List<KeyCode> _held = [];
    private int _frame;

    public KeyScript(IInputSource? behind, IEnumerable<(int Frame, KeyCode Key)> keys)
    {
        _behind = behind;
        _keys = keys.ToLookup(k => k.Frame, k => k.Key);
    }

    /// <summary>The key names a script takes, as a user reads them: the runs of letters, digits and function keys, then the others.</summary>
    public static string KeyNames { get; } = DescribeKeyNames();

    /// <summary>
    /// Reads "FRAME:KEY[+FRAME:KEY…]": a frame number from 0 and a key by its name ("P", "Space",
    /// "F5", "Alpha1", or a digit for the digit keys). Throws <see cref="ArgumentException"/> with a
    /// readable message for anything else.
    /// </summary>
    public static List<(int Frame, KeyCode Key)> Parse(string text)
    {
        var keys = new List<(int, KeyCode)>();
        foreach (string entry in text.Split('+'))
        {
            int colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0
                || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || KeyByName(entry[(colon + 1)..]) is not { } key)
            {
                throw new ArgumentException($"--keys takes FRAME:KEY entries joined by \"+\" (for example 10:P+60:I), not \"{entry}\"; the key names are {KeyNames}.");
            }

            keys.Add((frame, key));
        }

        return keys;
    }

    void IInputSource.Sample(InputState state)
    {
        // Keys the script held last frame go up unless the source behind still holds them.
        foreach (var key in _held)
        {
            state.SetKey(key, false);
        }

        _held.Clear();
        _behind?.Sample(state);
        foreach (var key in _keys[_frame])
        {
            state.SetKey(key, true);
            _held.Add(key);
        }

        _frame++;
    }

    private static string DescribeKeyNames()
    {
        var names = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Select(k => k.ToString()).ToList();
        var letters = names.Where(n => n.Length == 1).ToList();
        var digits = names.Where(n => n.StartsWith("Alpha", StringComparison.Ordinal)).ToList();
        var functions = names.Where(n => n.Length > 1 && n[0] == 'F' && char.IsAsciiDigit(n[1])).ToList();
        var others = names.Except(letters).Except(digits).Except(functions);
        return $"{letters[0]} to {letters[^1]}, 0 to 9 (or {digits[0]} to {digits[^1]}), {functions[0]} to {functions[^1]}, " + string.Join(", ", others);
    }

    private static KeyCode? KeyByName(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            return KeyCode.Alpha0 + (name[0] - '0');
        }

        return Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != KeyCode.None && !char.IsAsciiDigit(name[0])
            ? key
            : null;
    }
}
