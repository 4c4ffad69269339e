/*
 * Turns a humanoid style and type into one immutable set of body measurements. The For method
 * first picks a base set by style, then, for the Man type, replaces it with a copy in which chosen
 * values are scaled; for other types the base goes out unchanged. Values are neither checked nor
 * clamped here, so the ranges HeadMeshBuilder relies on, such as feature heights between -1 and 1,
 * have to hold in the tables themselves.
 */
namespace Authoring.Procedural;

/// <summary>
/// Measurements of a generated character in metres (head features in head units, where the head's
/// half-height is 1), derived from style and type.
/// </summary>
internal sealed record BodyProportions
{
    /// <summary>
    /// Half the head's height in metres, and the scale HeadMeshBuilder uses to turn head units into
    /// role space. An EyeRadius of 0.13 with a HeadRadius of 0.112 is therefore an eye of about
    /// 0.0146 m.
    /// </summary>
    public float HeadRadius { get; init; }
    public float NeckLength { get; init; }
    public float NeckRadius { get; init; }
    public float TorsoLength { get; init; }
    public float HipRadiusX { get; init; }
    public float WaistRadiusX { get; init; }
    public float ChestRadiusX { get; init; }
    public float TorsoDepth { get; init; }
    public float ShoulderHalfWidth { get; init; }
    public float HipHalfWidth { get; init; }
    public float UpperArm { get; init; }
    public float ForeArm { get; init; }
    public float UpperArmRadius { get; init; }
    public float WristRadius { get; init; }
    public float HandLength { get; init; }
    public float Thigh { get; init; }
    public float Shin { get; init; }
    public float AnkleHeight { get; init; }
    public float ThighRadius { get; init; }
    public float AnkleRadius { get; init; }
    public float FootLength { get; init; }
    public float Bust { get; init; }
    public float EyeRadius { get; init; }
    /// <summary>
    /// Distance of each eye from the midline, not between the two eyes: HeadMeshBuilder places them
    /// at minus and plus this value.
    /// </summary>
    public float EyeSpacing { get; init; }
    public float EyeHeight { get; init; }
    /// <summary>
    /// Radians of longitude from the middle of the mouth to one corner, so the slit spans about
    /// twice this angle.
    /// </summary>
    public float MouthHalfAngle { get; init; }
    /// <summary>
    /// Height on the unit head, negative below the centre. HeadMeshBuilder passes it to Acos
    /// without clamping, so it must stay within -1 to 1 or the mouth latitude becomes NaN.
    /// </summary>
    public float MouthHeight { get; init; }
    public float NoseSize { get; init; }
    /// <summary>
    /// Fraction of the head's width lost at the bottom of the jaw; 0.32 leaves 68 percent there.
    /// </summary>
    public float JawTaper { get; init; }
    public float LashLength { get; init; }
    public float LipFullness { get; init; }
    public float HeadWidth { get; init; } = 0.9f;
    public float FingerShare { get; init; } = 0.55f;
    public float FingerThickness { get; init; } = 1f;

    /// <summary>
    /// Adds up the leg from the ground, plus a small share of the thigh radius. Realistic style
    /// without Man scaling gives 0.075 + 0.42 + 0.43 + 0.0045 = 0.9295.
    /// </summary>
    public float HipY => AnkleHeight + Shin + Thigh + (0.06f * ThighRadius);

    public static BodyProportions For(HumanoidStyle style, HumanoidType type)
    {
        // The last arm takes every style value other than Realistic and Comic, so an undefined
        // style still yields a full set. A property an arm leaves out keeps its initializer: Comic
        // gets HeadWidth 0.9, FingerShare 0.55 and FingerThickness 1.
        var p = style switch
        {
            HumanoidStyle.Realistic => new BodyProportions
            {
                HeadRadius = 0.112f, NeckLength = 0.1f, NeckRadius = 0.05f, TorsoLength = 0.5f,
                HipRadiusX = 0.175f, WaistRadiusX = 0.14f, ChestRadiusX = 0.165f, TorsoDepth = 0.62f,
                ShoulderHalfWidth = 0.19f, HipHalfWidth = 0.09f, UpperArm = 0.29f, ForeArm = 0.26f,
                UpperArmRadius = 0.05f, WristRadius = 0.03f, HandLength = 0.18f, Thigh = 0.43f, Shin = 0.42f,
                AnkleHeight = 0.075f, ThighRadius = 0.075f, AnkleRadius = 0.035f, FootLength = 0.25f, Bust = 0.045f,
                EyeRadius = 0.13f, EyeSpacing = 0.3f, EyeHeight = 0.02f, MouthHalfAngle = 0.3f, MouthHeight = -0.5f,
                NoseSize = 1f, JawTaper = 0.32f, LashLength = 0.05f, LipFullness = 0.8f, HeadWidth = 0.82f,
            },
            HumanoidStyle.Comic => new BodyProportions
            {
                HeadRadius = 0.125f, NeckLength = 0.08f, NeckRadius = 0.04f, TorsoLength = 0.42f,
                HipRadiusX = 0.14f, WaistRadiusX = 0.11f, ChestRadiusX = 0.14f, TorsoDepth = 0.6f,
                ShoulderHalfWidth = 0.16f, HipHalfWidth = 0.075f, UpperArm = 0.25f, ForeArm = 0.22f,
                UpperArmRadius = 0.04f, WristRadius = 0.025f, HandLength = 0.15f, Thigh = 0.38f, Shin = 0.37f,
                AnkleHeight = 0.07f, ThighRadius = 0.062f, AnkleRadius = 0.028f, FootLength = 0.21f, Bust = 0.04f,
                EyeRadius = 0.16f, EyeSpacing = 0.34f, EyeHeight = -0.04f, MouthHalfAngle = 0.24f, MouthHeight = -0.52f,
                NoseSize = 0.55f, JawTaper = 0.36f, LashLength = 0.08f, LipFullness = 0.6f,
            },
            _ => new BodyProportions
            {
                HeadRadius = 0.165f, NeckLength = 0.03f, NeckRadius = 0.045f, TorsoLength = 0.27f,
                HipRadiusX = 0.115f, WaistRadiusX = 0.1f, ChestRadiusX = 0.108f, TorsoDepth = 0.78f,
                ShoulderHalfWidth = 0.105f, HipHalfWidth = 0.058f, UpperArm = 0.13f, ForeArm = 0.115f,
                UpperArmRadius = 0.036f, WristRadius = 0.026f, HandLength = 0.1f, Thigh = 0.16f, Shin = 0.15f,
                AnkleHeight = 0.055f, ThighRadius = 0.058f, AnkleRadius = 0.035f, FootLength = 0.13f, Bust = 0.018f,
                EyeRadius = 0.22f, EyeSpacing = 0.36f, EyeHeight = -0.12f, MouthHalfAngle = 0.2f, MouthHeight = -0.5f,
                NoseSize = 0.35f, JawTaper = 0.22f, LashLength = 0.09f, LipFullness = 0.4f,
                FingerShare = 0.42f, FingerThickness = 1.3f, HeadWidth = 0.97f,
            },
        };

        if (type == HumanoidType.Man)
        {
            // The right-hand sides read the base record, so each factor applies once and their
            // order does not matter. HeadRadius and AnkleHeight are left alone, which makes the
            // head smaller relative to the longer limbs; HipY follows by itself, rising to about
            // 0.964 in realistic style.
            p = p with
            {
                ShoulderHalfWidth = p.ShoulderHalfWidth * 1.14f,
                ChestRadiusX = p.ChestRadiusX * 1.12f,
                WaistRadiusX = p.WaistRadiusX * 1.12f,
                HipRadiusX = p.HipRadiusX * 0.95f,
                NeckRadius = p.NeckRadius * 1.2f,
                UpperArmRadius = p.UpperArmRadius * 1.12f,
                WristRadius = p.WristRadius * 1.1f,
                ThighRadius = p.ThighRadius * 1.04f,
                HandLength = p.HandLength * 1.08f,
                TorsoLength = p.TorsoLength * 1.04f,
                Thigh = p.Thigh * 1.04f,
                Shin = p.Shin * 1.04f,
                UpperArm = p.UpperArm * 1.04f,
                ForeArm = p.ForeArm * 1.04f,
                FootLength = p.FootLength * 1.08f,
                Bust = 0f,
                JawTaper = p.JawTaper * 0.8f,
                LashLength = p.LashLength * 0.6f,
                LipFullness = p.LipFullness * 0.7f,
                NoseSize = p.NoseSize * 1.2f,
                EyeRadius = p.EyeRadius * 0.94f,
            };
        }

        return p;
    }
}
