using OpvCore;

namespace OrvyAvatarSDK;

/// <summary>
/// One face-tracking sample as the host writes it into its own memory: 2096 little-endian bytes,
/// index, three head angles in degrees, 52 weights, 464 landmark values, time stamp, sequence number.
/// </summary>
public struct OrvyFaceExpression
{
    /// <summary>Size of the host's record in bytes.</summary>
    public const int NativeSize = 2096;

    public const int ExpressionCount = 52;
    public const int LandmarkCount = 464;

    public int index;
    public float angleX;
    public float angleY;
    public float angleZ;
    public float[] expressions;
    public float[] landmarks;
    public long timeStamp;
    public long seq;

    /// <summary>Reads a sample from the host's record; the arrays are new copies.</summary>
    public static OrvyFaceExpression Read(ReadOnlySpan<byte> record)
    {
        if (record.Length < NativeSize)
        {
            throw new ArgumentException("a face-tracking record holds " + NativeSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", nameof(record));
        }

        var sample = new OrvyFaceExpression
        {
            index = BridgeValues.Read<int>(record, 0),
            angleX = BridgeValues.Read<float>(record, 4),
            angleY = BridgeValues.Read<float>(record, 8),
            angleZ = BridgeValues.Read<float>(record, 12),
            expressions = new float[ExpressionCount],
            landmarks = new float[LandmarkCount],
            timeStamp = BridgeValues.Read<long>(record, 2080),
            seq = BridgeValues.Read<long>(record, 2088),
        };
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(record.Slice(16, ExpressionCount * 4)).CopyTo(sample.expressions);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(record.Slice(224, LandmarkCount * 4)).CopyTo(sample.landmarks);
        return sample;
    }
}
