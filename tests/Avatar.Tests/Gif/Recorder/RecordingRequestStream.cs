using System.Text;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// A seeded stream of multi-animation recording requests as a careless host sends them: each a
/// mutation of a level-1 request for a wave or of a level-2 request for a missing package and a
/// dance. Paths are cut or garbled (a comma inside a folder name among them), entries repeated or
/// dropped, fields dropped, duplicated or retyped, texts cut short, and one request in twelve is
/// plain random bytes.
/// </summary>
internal sealed class RecordingRequestStream(int seed, string wave, string dance)
{
    public const string Missing = "/nowhere/ORVYQ_Anim_None_0001";

    private readonly Random _random = new(seed);

    /// <summary>The next request as the bytes the host hands over (without the terminating zero).</summary>
    public byte[] Next()
    {
        if (_random.Next(12) == 0)
        {
            var bytes = new byte[_random.Next(1, 48)];
            _random.NextBytes(bytes);
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] = bytes[i] == 0 ? (byte)'{' : bytes[i];
            }

            return bytes;
        }

        bool waves = _random.Next(2) == 0;
        string level = waves ? "1" : "2";
        var paths = waves ? new List<string> { wave } : [Missing, dance];
        for (int i = 0; i < paths.Count; i++)
        {
            if (_random.Next(10) < 6)
            {
                paths[i] = Garble(paths[i]);
            }
        }

        switch (_random.Next(8))
        {
            case 0:
                paths.Add(paths[_random.Next(paths.Count)]);
                break;
            case 1:
                paths.AddRange([.. paths]);
                break;
            case 2 when paths.Count > 1:
                paths.RemoveAt(_random.Next(paths.Count));
                break;
            case 3:
                paths.Clear();
                break;
        }

        var fields = new List<(string Key, string Value)> { ("Level", level), ("Animations", "[" + string.Join(",", paths.Select(Quote)) + "]") };
        switch (_random.Next(10))
        {
            case 0:
                fields.RemoveAt(_random.Next(fields.Count));
                break;
            case 1:
                fields.Insert(_random.Next(fields.Count + 1), fields[_random.Next(fields.Count)]);
                break;
            case 2:
                fields[0] = ("Level", Pick("\"1\"", "1.5", "null", "-4", "99", "4294967296", "true", "[2]"));
                break;
            case 3:
                fields[1] = ("Animations", Pick(Quote(wave), "null", "{}", "[1,2]", "[null]", "[[" + Quote(wave) + "]]"));
                break;
            case 4:
                fields.Add(("Extra", Pick("1", "\"x\"", "[]")));
                break;
        }

        string text = "{" + string.Join(",", fields.Select(f => Quote(f.Key) + ":" + f.Value)) + "}";
        if (_random.Next(16) == 0)
        {
            text = text[.._random.Next(1, text.Length)];
        }

        return Encoding.UTF8.GetBytes(text);
    }

    private string Garble(string path)
    {
        switch (_random.Next(5))
        {
            case 0:
                return path[.._random.Next(path.Length)];
            case 1:
                {
                    // A comma inside the name of the package's folder or of the folder above it.
                    int last = path.LastIndexOf('/');
                    int above = path.LastIndexOf('/', Math.Max(0, last - 1));
                    int at = Math.Clamp((_random.Next(2) == 0 ? last : above) + 1 + _random.Next(4), 0, path.Length);
                    return path.Insert(at, ",");
                }

            case 2:
                {
                    var chars = path.ToCharArray();
                    chars[_random.Next(chars.Length)] = (char)_random.Next(0x21, 0x7f);
                    return new string(chars);
                }

            case 3:
                return path + "/";
            default:
                return path.Replace('/', '\\');
        }
    }

    private string Pick(params string[] choices) => choices[_random.Next(choices.Length)];

    private static string Quote(string text) =>
        "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
