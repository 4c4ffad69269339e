using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>
/// Conversions of values arriving from the host: texts copied during the call, booleans (any
/// non-zero is true), fixed arrays copied element by element. Only what the bridge itself reads or
/// allocates is its concern; numbers and sizes pass through unchanged, so each operation's own
/// checks, warnings and answers apply to them.
/// </summary>
internal static unsafe class BridgeValues
{
    /// <summary>Length of the expression-weight and role-property arrays.</summary>
    public const int FixedArrayLength = 52;

    /// <summary>A runtime copy of a host text; null for a null pointer.</summary>
    public static string? Text(nint text) => NativeText.Read((byte*)text);

    /// <summary>A host boolean: any non-zero value is true.</summary>
    public static bool Bool(int value) => value != 0;

    /// <summary>A new copy of the host's 52 floats; null (no array) for a null pointer.</summary>
    public static float[]? Floats52(nint values)
    {
        if (values == 0)
        {
            return null;
        }

        var copy = new float[FixedArrayLength];
        new ReadOnlySpan<float>((void*)values, FixedArrayLength).CopyTo(copy);
        return copy;
    }

    /// <summary>
    /// A new array of the host's 52 texts, each copied; a null element reads as an empty text, so
    /// nothing downstream meets a null inside an array. Null (no array) for a null pointer.
    /// </summary>
    public static string[]? Texts52(nint texts)
    {
        if (texts == 0)
        {
            return null;
        }

        var copy = new string[FixedArrayLength];
        var pointers = (nint*)texts;
        for (var i = 0; i < FixedArrayLength; i++)
        {
            copy[i] = Text(pointers[i]) ?? string.Empty;
        }

        return copy;
    }

    /// <summary>A text for the host to own and release with free; null for a null text.</summary>
    public static nint ReturnText(string? text) => (nint)NativeText.Alloc(text);

    /// <summary>
    /// Reads the 2096-byte face-tracking record at <paramref name="record"/> into the one sample the
    /// bridge keeps (entries run on the main thread only), so a sample allocates nothing. The answer's
    /// arrays are that kept buffer: valid until the next record is read, copied by whoever keeps them.
    /// </summary>
    public static OrvyAvatarSDK.OrvyFaceExpression FaceExpression(nint record)
    {
        var bytes = new ReadOnlySpan<byte>((void*)record, OrvyAvatarSDK.OrvyFaceExpression.NativeSize);
        OrvyAvatarSDK.OrvyFaceExpression.ReadInto(bytes, ref s_faceSample);
        return s_faceSample;
    }

    private static OrvyAvatarSDK.OrvyFaceExpression s_faceSample;

    /// <summary>Reads a little-endian value at an offset (the host's records are little-endian).</summary>
    internal static T Read<T>(ReadOnlySpan<byte> bytes, int offset)
        where T : unmanaged => MemoryMarshal.Read<T>(bytes[offset..]);
}
