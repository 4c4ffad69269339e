namespace OpvCore;

/// <summary>
/// A UTF-8 copy of a text that lives for one call into the host and is released right after it.
/// </summary>
internal unsafe ref struct TempNativeText
{
    private byte* _text;

    public TempNativeText(string? text) => _text = NativeText.Alloc(text);

    /// <summary>The copy; null for a null text.</summary>
    public readonly byte* Pointer => _text;

    public void Dispose()
    {
        NativeText.Free(_text);
        _text = null;
    }
}
