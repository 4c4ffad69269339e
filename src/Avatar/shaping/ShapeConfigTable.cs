using System.Globalization;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The bone keyframe tables of a shape asset, parsed. Each text holds lines of single-blank
/// separated tokens: a shape ID, a bone's node name, then groups of ten numbers (position, scale,
/// rotation quaternion). Bad lines and texts are reported as warnings and never stop the others.
/// </summary>
public sealed class ShapeConfigTable
{
    public static readonly string TAG = "ShapeConfigTable";

    private const int FrameFields = 10;
    private const int FirstFrameToken = 2;

    public Dictionary<string, OnePreface> PrefaceMap = new(StringComparer.Ordinal);
    public bool IsInit;

    /// <summary>Parses every text of the asset in map order; false (with a warning) when the asset cannot be read.</summary>
    public bool Init(ShapeAsset? asset)
    {
        try
        {
            if (asset is null || asset.configs is null)
            {
                throw new InvalidOperationException(asset is null ? "no shape asset" : "the shape asset has no tables");
            }

            foreach (var entry in asset.configs.Entries)
            {
                AddConfig(entry.Value);
            }

            return true;
        }
        catch (InvalidOperationException e)
        {
            PvLog.w(TAG, "table init error: " + e.Message);
            return false;
        }
        finally
        {
            IsInit = true;
        }
    }

    /// <summary>
    /// Parses one text: blank lines skipped, lines of ten tokens or fewer warned about and skipped.
    /// A number that does not parse (or is not finite) ends this text with a warning; the lines
    /// before it stay.
    /// </summary>
    public void AddConfig(string? config)
    {
        if (config is null)
        {
            return;
        }

        try
        {
            foreach (string line in config.Split('\n'))
            {
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }

                string[] tokens = line.Split(' ');
                if (tokens.Length <= FrameFields)
                {
                    PvLog.w(TAG, "item error: " + line + ", size: " + tokens.Length.ToString(CultureInfo.InvariantCulture));
                    continue;
                }

                if (!PrefaceMap.TryGetValue(tokens[0], out var preface))
                {
                    preface = new OnePreface(tokens[0]);
                    PrefaceMap[tokens[0]] = preface;
                }

                var bone = new OneBone(tokens[1]);
                for (int start = FirstFrameToken; start + FrameFields <= tokens.Length; start += FrameFields)
                {
                    bone.AddFrame(ParseFrame(tokens, start));
                }

                preface.AddBone(bone);
            }
        }
        catch (FormatException e)
        {
            PvLog.w(TAG, "Add config error: " + e.Message + ", config: " + config);
        }
    }

    private static OneBoneFrame ParseFrame(string[] tokens, int start) => new()
    {
        TargetPx = Number(tokens[start]),
        TargetPy = Number(tokens[start + 1]),
        TargetPz = Number(tokens[start + 2]),
        TargetSx = Number(tokens[start + 3]),
        TargetSy = Number(tokens[start + 4]),
        TargetSz = Number(tokens[start + 5]),
        TargetRx = Number(tokens[start + 6]),
        TargetRy = Number(tokens[start + 7]),
        TargetRz = Number(tokens[start + 8]),
        TargetRw = Number(tokens[start + 9]),
    };

    /// <summary>A decimal number with a full stop; infinities and NaN count as not parsing, since they would poison every bone they move.</summary>
    private static float Number(string token)
    {
        float value = float.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value))
        {
            throw new FormatException("The number \"" + token.Trim() + "\" is not finite.");
        }

        return value;
    }
}
