using System.Runtime.InteropServices;
using System.Text;

namespace OpvCore;

/// <summary>
/// UTF-8, NUL-terminated texts at the bridge. A null text is a null pointer, which differs from an
/// empty text (a pointer to a single NUL).
/// </summary>
internal static unsafe class NativeText
{
    /// <summary>
    /// A new copy of <paramref name="text"/> allocated with the platform's malloc, for the host to
    /// release with free; null for a null text.
    /// </summary>
    public static byte* Alloc(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var count = Encoding.UTF8.GetByteCount(text);
        var buffer = (byte*)NativeMemory.Alloc((nuint)count + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, count));
        buffer[count] = 0;
        return buffer;
    }

    /// <summary>Releases a copy made by <see cref="Alloc"/>; null is ignored.</summary>
    public static void Free(byte* text)
    {
        if (text is not null)
        {
            NativeMemory.Free(text);
        }
    }

    /// <summary>A runtime copy of a host text; null for a null pointer.</summary>
    public static string? Read(byte* text) => text is null ? null : Marshal.PtrToStringUTF8((nint)text);
}
