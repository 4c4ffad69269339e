using System.Buffers.Binary;
using System.Text;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Texture2D"/> as a PNG file. The texture's settings (format, filter, wrap)
/// travel in a text chunk of the PNG ("orvy-texture"), so the entry stays one ordinary image; a
/// longer settings text than <see cref="ArchiveLimits.MaxTextureSettingsBytes"/> is refused
/// before the image decodes. Only readable textures can be written. A PNG is read by what its header and chunks say
/// (<see cref="PngLayout"/>): the header is checked and decoding is counted before the image
/// decodes, and the image data may inflate to the rows its header implies and no further.
/// </summary>
public sealed class TextureCodec : ArchiveCodec
{
    private const string Keyword = "orvy-texture";

    // The keyword and the zero byte that ends it, as a settings chunk opens.
    private static readonly byte[] KeywordBytes = Encoding.Latin1.GetBytes(Keyword + "\0");

    public override string Extension => "png";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context)
    {
        var texture = (Texture2D)obj;
        if (!texture.IsReadable)
        {
            throw new InvalidOperationException("Texture \"" + texture.Name + "\" is not readable, so it cannot be written.");
        }
        byte[] png = texture.EncodeToPNG();
        string settings = "format=" + texture.Format + " filter=" + texture.FilterMode + " wrap=" + texture.WrapMode;
        return InsertTextChunk(png, Keyword, settings);
    }

    public override bool DecodesAhead => true;

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        context.CountDecodedBytes(CheckAhead(data, context.Source).Counted);
        return CreateDecoded(data, DecodeAhead(data, context.Source), name, type, context, out pending);
    }

    /// <summary>
    /// Checks the header and answers what decoding the PNG costs. The texture keeps its 8-bit RGBA
    /// pixels, and while it decodes the decoder holds more (<see cref="PngLayout.DecoderBytes"/>),
    /// from twice the pixels for a plain 8-bit RGBA image to five times for an Adam7 16-bit one;
    /// with the PNG's own bytes, whatever that passes <see cref="ArchiveLimits.MaxDecodeTransientBytes"/>
    /// counts against the decoded budget as well as the pixels. A plain 8192 x 4096 8-bit image
    /// counts its 128 MB of pixels; a 16-bit one holds 512 MB and counts 368 MB, over the budget.
    /// </summary>
    public override DecodeCost CheckAhead(byte[] data, string source)
    {
        var png = PngLayout.Read(data, source);
        FindSettings(data, source);
        long held = png.DecoderBytes;
        return new DecodeCost(Math.Max(png.ResultBytes, data.Length + held - ArchiveLimits.MaxDecodeTransientBytes), held);
    }

    /// <summary>Checks that the image data inflates to what the header implies, then decodes.</summary>
    public override object DecodeAhead(byte[] data, string source)
    {
        var png = PngLayout.Read(data, source);
        png.CheckImageData(data, source);
        return Texture2D.TryDecodeImage(png.OpenForDecoder(data), out int width, out int height, out var pixels)
            ? new DecodedImage(width, height, pixels)
            : throw new InvalidDataException(source + ": the PNG image does not decode.");
    }

    public override EngineObject CreateDecoded(byte[] data, object decoded, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        pending = null;
        var image = (DecodedImage)decoded;
        var settings = ReadSettings(data, context.Source);
        var format = Parse(settings, "format", TextureFormat.RGBA32);
        var texture = new Texture2D(1, 1, format, name);
        texture.TakeImage(image.Width, image.Height, image.Pixels);
        texture.FilterMode = Parse(settings, "filter", texture.FilterMode);
        texture.WrapMode = Parse(settings, "wrap", texture.WrapMode);
        return texture;
    }

    /// <summary>A setting by name; unknown or missing values keep the default.</summary>
    private static T Parse<T>(Dictionary<string, string> settings, string key, T fallback) where T : struct, Enum =>
        settings.TryGetValue(key, out var text) && text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<T>(text, out var value) && Enum.IsDefined(value)
            ? value : fallback;

    /// <summary>The settings by name, from the first settings chunk before the image data; none without one.</summary>
    private static Dictionary<string, string> ReadSettings(byte[] png, string source)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var (at, length) = FindSettings(png, source);
        foreach (string pair in Encoding.Latin1.GetString(png, at, length).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) result[pair[..eq]] = pair[(eq + 1)..];
        }
        return result;
    }

    /// <summary>
    /// Where the text of the first settings chunk before the image data lies (length 0 without
    /// one); a text longer than <see cref="ArchiveLimits.MaxTextureSettingsBytes"/> is refused
    /// before any of it is read. Keywords are compared as bytes, never made into strings.
    /// </summary>
    private static (int At, int Length) FindSettings(byte[] png, string source)
    {
        int at = 8;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12) break;
            var kind = png.AsSpan(at + 4, 4);
            var body = png.AsSpan(at + 8, (int)length);
            if (kind.SequenceEqual("tEXt"u8) && body.StartsWith(KeywordBytes))
            {
                int text = body.Length - KeywordBytes.Length;
                ArchiveLimits.Check(text, ArchiveLimits.MaxTextureSettingsBytes, ArchiveLimits.TextureSettingsBudget, source);
                return (at + 8 + KeywordBytes.Length, text);
            }
            if (kind.SequenceEqual("IDAT"u8) || kind.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        return (0, 0);
    }

    private static byte[] InsertTextChunk(byte[] png, string keyword, string text)
    {
        // The chunk goes right after IHDR (8 signature bytes + 25 bytes of IHDR chunk).
        const int afterHeader = 33;
        byte[] body = Encoding.Latin1.GetBytes(keyword + "\0" + text);
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        Encoding.ASCII.GetBytes("tEXt").CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32(chunk.AsSpan(4, 4 + body.Length)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, afterHeader).CopyTo(result);
        chunk.CopyTo(result, afterHeader);
        png.AsSpan(afterHeader).CopyTo(result.AsSpan(afterHeader + chunk.Length));
        return result;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Decoded RGBA8 rows, bottom row first.</summary>
    private sealed record DecodedImage(int Width, int Height, byte[] Pixels);
}
