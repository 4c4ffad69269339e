using System.Text;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="TextAsset"/> as its UTF-8 text. A loaded text is a string of UTF-16 code
/// units, up to twice the bytes of its entry, so it counts what it holds against the archive's
/// decoded budget (<see cref="ArchiveLimits.MaxArchiveDecodedBytes"/>), before the string is made.
/// </summary>
public sealed class TextAssetCodec : ArchiveCodec
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public override string Extension => "txt";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context) => Strict.GetBytes(((TextAsset)obj).Text);

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        pending = null;
        string text;
        try
        {
            // Two bytes per code unit: an ASCII text holds twice its entry.
            context.CountDecodedBytes(2L * Strict.GetCharCount(data));
            text = Strict.GetString(data);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException(context.Source + ": not UTF-8 text.", e);
        }
        return new TextAsset(text, name);
    }
}
