using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// A binder for whole-body meshes. Its male and female subclasses map each channel to the first
/// shape whose name contains it, preferring a shape whose name also holds their keyword.
/// </summary>
public class BodyBlendShapeBinder : BlendShapeBinder
{
    /// <summary>The value of the map's first entry in insertion order; -1 for an empty map.</summary>
    public int dictFirstValue(OrderedDictionary<string, int> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.Count == 0 ? -1 : dict.GetAt(0).Value;
    }

    /// <summary>
    /// Maps every channel to its first containing shape, or, among two or more, to the first whose
    /// lower-case name contains <paramref name="keyword"/> (plain containment: "woman" holds "man").
    /// The first shape keeps its reverse entry either way.
    /// </summary>
    protected void MapPreferring(string keyword, string templateKind)
    {
        var names = LowerShapeNames();
        if (names is null)
        {
            return;
        }

        mAiIndex2BlendShapeIndex = new Dictionary<int, int>();
        mBlendShapeIndex2AIIndex = new Dictionary<int, int>();
        var gathered = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        for (int c = 0; c < BlendShapeDefine.EXPRESSION_NUM; c++)
        {
            gathered.Clear();
            var channel = BlendShapeDefine.LowerNames[c];
            for (int s = 0; s < names.Length; s++)
            {
                if (names[s].Contains(channel, StringComparison.Ordinal))
                {
                    gathered[names[s]] = s;
                }
            }

            if (gathered.Count == 0)
            {
                if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
                {
                    PvLog.d(TAG, templateKind + " template doesn't include the AIExpression's blendshape name:" + BlendShapeDefine.EXPRESSION_NAMES[c]);
                }

                continue;
            }

            int first = dictFirstValue(gathered);
            mAiIndex2BlendShapeIndex[c] = first;
            mBlendShapeIndex2AIIndex[first] = c;
            if (gathered.Count == 1)
            {
                continue;
            }

            foreach (var (name, shape) in gathered)
            {
                if (name.Contains(keyword, StringComparison.Ordinal))
                {
                    mAiIndex2BlendShapeIndex[c] = shape;
                    mBlendShapeIndex2AIIndex[shape] = c;
                    break;
                }
            }
        }
    }
}
