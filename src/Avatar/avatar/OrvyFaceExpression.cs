using System.Buffers.Binary;
using System.Runtime.InteropServices;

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

    private const int ExpressionsOffset = 16;
    private const int LandmarksOffset = 224;
    private const int TimeStampOffset = 2080;
    private const int SeqOffset = 2088;

    public int index;
    public float angleX;
    public float angleY;
    public float angleZ;
    public float[] expressions;
    public float[] landmarks;
    public long timeStamp;
    public long seq;

    /// <summary>
    /// Reads a sample from the host's record, little-endian whatever the address's alignment; the
    /// arrays are new copies, so the host may reuse its memory as soon as this returns.
    /// </summary>
    public static OrvyFaceExpression Read(ReadOnlySpan<byte> record)
    {
        var sample = default(OrvyFaceExpression);
        ReadInto(record, ref sample);
        return sample;
    }

    /// <summary>
    /// Reads a sample from the host's record as <see cref="Read"/> does, into the arrays
    /// <paramref name="into"/> already holds (made when missing or of another length), so a reader
    /// that keeps one sample allocates nothing per record.
    /// </summary>
    public static void ReadInto(ReadOnlySpan<byte> record, ref OrvyFaceExpression into)
    {
        if (record.Length < NativeSize)
        {
            throw new ArgumentException("a face-tracking record holds " + NativeSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", nameof(record));
        }

        into.index = BinaryPrimitives.ReadInt32LittleEndian(record);
        into.angleX = BinaryPrimitives.ReadSingleLittleEndian(record[4..]);
        into.angleY = BinaryPrimitives.ReadSingleLittleEndian(record[8..]);
        into.angleZ = BinaryPrimitives.ReadSingleLittleEndian(record[12..]);
        into.expressions = ReadFloats(record.Slice(ExpressionsOffset, ExpressionCount * sizeof(float)), into.expressions);
        into.landmarks = ReadFloats(record.Slice(LandmarksOffset, LandmarkCount * sizeof(float)), into.landmarks);
        into.timeStamp = BinaryPrimitives.ReadInt64LittleEndian(record[TimeStampOffset..]);
        into.seq = BinaryPrimitives.ReadInt64LittleEndian(record[SeqOffset..]);
    }

    private static float[] ReadFloats(ReadOnlySpan<byte> bytes, float[]? into)
    {
        int count = bytes.Length / sizeof(float);
        var values = into is { } kept && kept.Length == count ? kept : new float[count];
        if (BitConverter.IsLittleEndian)
        {
            // A byte copy: no float is loaded from a possibly misaligned address.
            bytes.CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
        }
        else
        {
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * sizeof(float))..]);
            }
        }

        return values;
    }
}
