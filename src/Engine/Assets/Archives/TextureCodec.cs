using System.Buffers.Binary;
using System.Text;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Texture2D"/> as a PNG file. The texture's settings (format, filter, wrap)
/// travel in a text chunk of the PNG ("orvy-texture"), so the entry stays one ordinary image.
/// Only readable textures can be written. Declared image sizes are checked before decoding.
/// </summary>
public sealed class TextureCodec : ArchiveCodec
{
    private const string Keyword = "orvy-texture";
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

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
        context.CountDecodedBytes(CheckAhead(data, context.Source));
        return CreateDecoded(data, DecodeAhead(data, context.Source), name, type, context, out pending);
    }

    /// <summary>Checks the declared size and answers the bytes of the pixels it decodes to.</summary>
    public override long CheckAhead(byte[] data, string source)
    {
        if (!TryReadHeader(data, out long width, out long height) || width <= 0 || height <= 0 || width * height > ArchiveLimits.MaxTexturePixels)
        {
            throw new InvalidDataException(source + ": not a PNG image of an allowed size.");
        }
        return width * height * 4;
    }

    public override object DecodeAhead(byte[] data, string source) =>
        Texture2D.TryDecodeImage(data, out int width, out int height, out var pixels)
            ? new DecodedImage(width, height, pixels)
            : throw new InvalidDataException(source + ": the PNG image does not decode.");

    public override EngineObject CreateDecoded(byte[] data, object decoded, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        pending = null;
        var image = (DecodedImage)decoded;
        var settings = ReadSettings(data);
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

    private static bool TryReadHeader(byte[] data, out long width, out long height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(Signature) || Encoding.ASCII.GetString(data, 12, 4) != "IHDR")
        {
            return false;
        }
        width = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        height = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        return true;
    }

    private static Dictionary<string, string> ReadSettings(byte[] png)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 8;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12) break;
            string kind = Encoding.ASCII.GetString(png, at + 4, 4);
            if (kind == "tEXt")
            {
                var body = png.AsSpan(at + 8, (int)length);
                int zero = body.IndexOf((byte)0);
                if (zero > 0 && Encoding.Latin1.GetString(body[..zero]) == Keyword)
                {
                    foreach (string pair in Encoding.Latin1.GetString(body[(zero + 1)..]).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int eq = pair.IndexOf('=');
                        if (eq > 0) result[pair[..eq]] = pair[(eq + 1)..];
                    }
                    break;
                }
            }
            if (kind == "IDAT" || kind == "IEND") break;
            at += 12 + (int)length;
        }
        return result;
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
