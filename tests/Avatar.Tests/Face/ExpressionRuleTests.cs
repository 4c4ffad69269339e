/*
 * Tests the expression rules of the three styles as plain calculations, without engine or mesh.
 * Each row of Cases becomes one call: the row's text fills a raw sample, the style letter selects
 * a processor, and handleOptRules returns the adjusted weight of a single channel. Other channels
 * matter because many rules read them, for instance a smile that holds the jaw back. The last test
 * checks that the rules only read the sample, so the order in which channels are processed cannot
 * alter a result.
 */
using System.Globalization;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>Each style's rules against values worked out by hand from the rule formulas.</summary>
public sealed class ExpressionRuleTests
{
    // style, channel, raw weight of that channel, other raw channels ("k=v ..."), expected result.
    public static TheoryData<string, int, float, string, double> Cases => new()
    {
        // Realistic.
        { "H", 0, 1.0f, "", 1.15 },          // brow down stays unclamped
        { "H", 2, 0.5f, "", 0.625 },
        { "H", 3, 0.9f, "", 1.0 },
        { "H", 10, -0.3f, "", 0.0 },
        { "H", 10, 1.7f, "", 1.0 },
        { "H", 18, 1.0f, "43=0.6", 1.2 },    // squint raised by a smile, unclamped
        { "H", 19, 1.0f, "43=0.5", 1.0 },    // the smile must pass 0.5
        { "H", 22, 0.8f, "39=0.5 40=0.5", 0.3 },
        { "H", 23, 0.5f, "32=0.5", 0.45 },
        { "H", 24, 0.05f, "43=1 39=1 47=1", 0.05 },
        { "H", 24, 1.0f, "", 1.0 },          // 1.5 - 0.1 clamped
        { "H", 24, 0.5f, "43=1", 0.15 },     // max(0 + 1 - 0.5, 0.1) x 0.5 - 0.1
        { "H", 24, 0.5f, "43=1 26=0.2", 0.13 },
        { "H", 24, 0.5f, "43=1 26=0.9", 0.1 },
        { "H", 26, 0.9f, "24=1", 0.1 },      // min(0.1, 1.2 x 0.9 - 0)
        { "H", 26, 0.4f, "24=0.5 43=1", 0.055 },
        { "H", 31, 0.5f, "26=0.5", 0.34875 },
        { "H", 32, 0.9f, "", 0.65 },
        { "H", 33, 0.5f, "", 0.6173150 },    // 0.725 x sqrt(0.725)
        { "H", 34, 1.0f, "", 0.7 },
        { "H", 37, 0.25f, "", 0.3 },
        { "H", 39, 0.8f, "37=0.5 31=0.4", 0.6 },
        { "H", 39, 0.3f, "37=0.5 31=0.4", 0.3 },
        { "H", 40, 0.5f, "37=0.5 31=0.4", 0.52 },
        { "H", 41, 0.5f, "", 0.45 },
        { "H", 41, 0.5f, "43=1.2", 0.25 },
        { "H", 42, 0.5f, "", 0.3535534 },    // 0.5 x sqrt(0.5)
        { "H", 43, 0.5f, "", 0.55 },
        { "H", 45, 0.5f, "24=0.5", 0.15 },
        { "H", 45, 0.5f, "24=1", 0.0 },
        { "H", 46, 0.5f, "24=0.5", 0.175 },
        { "H", 47, 0.5f, "", 0.45 },
        { "H", 49, 0.5f, "", 0.35 },
        { "H", 51, 1.4f, "", 1.0 },
        // Comic.
        { "M", 0, 1.0f, "", 1.35 },
        { "M", 2, 0.5f, "", 0.9 },
        { "M", 5, 0.5f, "", 0.6 },
        { "M", 8, 0.5f, "", 0.65 },
        { "M", 18, 1.0f, "43=0.6", 1.2 },
        { "M", 20, 0.4f, "", 0.88 },
        { "M", 24, 1.0f, "", 1.0 },          // Boost gives 1.6
        { "M", 24, 0.5f, "", 0.5 },          // Boost starts above one half
        { "M", 24, 0.6f, "", 0.672 },
        { "M", 24, 0.6f, "43=1", 0.36 },
        { "M", 26, 0.6f, "", 0.672 },
        { "M", 26, 0.6f, "24=1", 0.3 },
        { "M", 31, 0.5f, "26=0.5", 0.7875 },
        { "M", 32, 0.9f, "", 0.9 },
        { "M", 33, 1.0f, "", 0.65 },
        { "M", 37, 0.5f, "24=0.4 31=0.2", 0.54 },
        { "M", 39, 0.5f, "37=0.5 31=0.4", 0.4 },
        { "M", 41, 0.5f, "", 0.5 },
        { "M", 41, 0.5f, "43=1", 0.3 },
        { "M", 43, 0.5f, "", 0.65 },
        { "M", 45, 0.9f, "", 1.0 },          // 1.08 clamped
        { "M", 46, 0.5f, "24=0.5", 0.21 },
        { "M", 49, 0.5f, "", 0.7 },
        { "M", 51, -2f, "", 0.0 },
        // Cartoon.
        { "Q", 1, 1.0f, "", 1.35 },
        { "Q", 4, 0.5f, "", 0.7 },
        { "Q", 5, 0.5f, "", 0.525 },
        { "Q", 20, 0.4f, "", 0.8 },
        { "Q", 24, 0.6f, "", 0.672 },
        { "Q", 32, 0.9f, "", 0.9 },
        { "Q", 45, 0.9f, "", 0.9 },
        { "Q", 46, 0.5f, "24=0.5", 0.175 },
        { "Q", 19, 1.0f, "43=0.6", 1.2 },
        { "Q", 51, 0.7f, "", 0.7 },
    };

    /// <summary>
    /// Traced example: the row "M", 24, 0.6, "43=1" puts 1 in slot 43 and 0.6 in slot 24 and
    /// expects 0.36, whereas the same jaw without the smile gives 0.672.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rule_gives_the_hand_computed_weight(string style, int channel, float weight, string others, double expected)
    {
        var sample = new float[BlendShapeDefine.EXPRESSION_NUM];
        // Dropping empty entries lets a row without other channels skip the loop; an empty pair
        // would have no value to parse.
        foreach (var pair in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            // The table writes decimals with a point, so parsing must not follow the machine's
            // culture.
            sample[int.Parse(parts[0], CultureInfo.InvariantCulture)] = float.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        // Set after the other channels, so the tested slot holds the same number that is passed as
        // the weight argument.
        sample[channel] = weight;
        // H and M are matched by letter and any other text selects the cartoon rules, so a new
        // style needs its own arm here.
        IBlendShapePostProcesser rules = style switch
        {
            "H" => new HumanlikeBlendShapePostProcesser(),
            "M" => new MangaBlendShapePostProcesser(),
            _ => new QBlendShapePostProcesser(),
        };

        // Some expected values, such as 0.3535534, are rounded to seven decimals and the inputs
        // are floats, so the comparison allows 1e-6.
        Assert.Equal(expected, rules.handleOptRules(channel, weight, sample), 1e-6);
    }

    [Fact]
    public void Rules_read_the_raw_sample_and_leave_it_unchanged()
    {
        var sample = new float[BlendShapeDefine.EXPRESSION_NUM];
        // A value above 1 would expose a rule that clamps its input in place, because the array
        // would then differ from the copy.
        sample[43] = 1.7f;
        sample[24] = 0.6f;
        var copy = (float[])sample.Clone();
        var rules = new MangaBlendShapePostProcesser();
        // Runs the rule of every channel over one shared array, so a write by any of them shows in
        // the comparison below.
        for (int c = 0; c < BlendShapeDefine.EXPRESSION_NUM; c++)
        {
            rules.handleOptRules(c, sample[c], sample);
        }

        Assert.Equal(copy, sample);
        // A raw smile above 1 still counts as a full smile inside the jaw rule: max(1 - 0.4, 0.5) x 0.6.
        Assert.Equal(0.36, rules.handleOptRules(24, 0.6f, sample), 1e-6);
    }
}
