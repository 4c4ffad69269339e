using System.Runtime.InteropServices;
using OpvCore;

namespace Avatar.Tests.Bridge;

/// <summary>An array of UTF-8 text pointers in native memory, as a host passes it; null texts stay null pointers.</summary>
internal sealed unsafe class NativeTextArray : IDisposable
{
    private readonly nint* _texts;
    private readonly int _count;

    public NativeTextArray(IReadOnlyList<string?> texts)
    {
        _count = texts.Count;
        _texts = (nint*)NativeMemory.AllocZeroed((nuint)_count, (nuint)sizeof(nint));
        for (var i = 0; i < _count; i++)
        {
            _texts[i] = (nint)NativeText.Alloc(texts[i]);
        }
    }

    public nint Pointer => (nint)_texts;

    public void Dispose()
    {
        for (var i = 0; i < _count; i++)
        {
            NativeText.Free((byte*)_texts[i]);
        }

        NativeMemory.Free(_texts);
    }
}
