using System.Buffers.Binary;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace Authoring.Avatars;

/// <summary>
/// A scripted face-tracking session for tests and the demo: <see cref="FrameCount"/> records at
/// <see cref="FrameRate"/> frames per second, each laid out exactly as a host writes its 2096-byte
/// record (little-endian). Over its 12 seconds the face blinks every 3 s, smiles, opens and closes the
/// jaw, raises and lowers the brows, turns the head throughout, and pushes the tongue past 0.8, holds
/// it at 0.9 and lets it fall back to 0.5. Pure: the same bytes every time.
/// </summary>
public static class FaceSampleStream
{
    /// <summary>The stream's file below the content folder.</summary>
    public const string RelativePath = "face/face_samples.bin";

    public const int FrameRate = 30;

    public const int FrameCount = 12 * FrameRate;

    private const int AngleXOffset = 4, WeightsOffset = 16, TimeStampOffset = 2080, SeqOffset = 2088;

    /// <summary>The whole stream, <see cref="FrameCount"/> records back to back.</summary>
    public static byte[] Build()
    {
        var bytes = new byte[FrameCount * OrvyFaceExpression.NativeSize];
        Span<float> weights = stackalloc float[BlendShapeDefine.EXPRESSION_NUM];
        for (int frame = 0; frame < FrameCount; frame++)
        {
            var record = bytes.AsSpan(frame * OrvyFaceExpression.NativeSize, OrvyFaceExpression.NativeSize);
            float t = frame / (float)FrameRate;
            var (x, y, z) = Sample(t, weights);
            BinaryPrimitives.WriteInt32LittleEndian(record, frame);
            BinaryPrimitives.WriteSingleLittleEndian(record[AngleXOffset..], x);
            BinaryPrimitives.WriteSingleLittleEndian(record[(AngleXOffset + 4)..], y);
            BinaryPrimitives.WriteSingleLittleEndian(record[(AngleXOffset + 8)..], z);
            for (int c = 0; c < weights.Length; c++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(record[(WeightsOffset + 4 * c)..], weights[c]);
            }

            BinaryPrimitives.WriteInt64LittleEndian(record[TimeStampOffset..], frame * 1000L / FrameRate);
            BinaryPrimitives.WriteInt64LittleEndian(record[SeqOffset..], frame);
        }

        return bytes;
    }

    /// <summary>The head angles (degrees) and the 52 weights at <paramref name="t"/> seconds.</summary>
    public static (float X, float Y, float Z) Sample(float t, Span<float> weights)
    {
        weights.Clear();
        float blink = Pulse(t % 3f, 2.6f, 0.08f, 0.1f, 0.12f);
        weights[8] = blink;
        weights[9] = blink;
        float smile = Window(t, 1.5f, 4f, 0.5f);
        weights[43] = smile;
        weights[44] = smile * 0.9f;
        weights[6] = smile * 0.5f;
        weights[7] = smile * 0.5f;
        float jaw = t is >= 4f and < 6.5f ? 0.5f - 0.5f * MathF.Cos((t - 4f) * MathF.PI * 2f / 1.25f) : 0f;
        weights[24] = jaw;
        weights[31] = jaw * 0.3f;
        float brows = Window(t, 6.5f, 7.5f, 0.3f);
        weights[2] = brows;
        weights[3] = brows;
        weights[4] = brows;
        float frown = Window(t, 7.5f, 8.2f, 0.2f);
        weights[0] = frown;
        weights[1] = frown;
        weights[51] = Tongue(t);
        weights[24] = MathF.Max(weights[24], weights[51] * 0.6f);
        return (6f * MathF.Sin(t * 1.3f), 15f * MathF.Sin(t * 0.9f), 4f * MathF.Sin(t * 0.6f));
    }

    /// <summary>0 until 8.5 s, up past 0.8 to 0.9 by 9 s, held to 10 s, down to 0.5 by 10.3 s, held, then 0 from 11 s.</summary>
    private static float Tongue(float t) => t switch
    {
        < 8.5f => 0f,
        < 9f => (t - 8.5f) / 0.5f * 0.9f,
        < 10f => 0.9f,
        < 10.3f => 0.9f - (t - 10f) / 0.3f * 0.4f,
        < 11f => 0.5f,
        _ => 0f,
    };

    /// <summary>1 inside [start, end] with linear ramps of <paramref name="ramp"/> seconds inside the edges.</summary>
    private static float Window(float t, float start, float end, float ramp) =>
        Math.Clamp(MathF.Min((t - start) / ramp, (end - t) / ramp), 0f, 1f);

    /// <summary>A blink: closing over <paramref name="close"/> seconds from <paramref name="at"/>, shut for <paramref name="hold"/>, opening over <paramref name="open"/>.</summary>
    private static float Pulse(float t, float at, float close, float hold, float open) =>
        t < at ? 0f
        : t < at + close ? (t - at) / close
        : t < at + close + hold ? 1f
        : t < at + close + hold + open ? 1f - (t - at - close - hold) / open
        : 0f;
}
