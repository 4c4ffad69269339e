using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Engine.Archives;

/// <summary>
/// What a PNG file says about itself, read from its header and chunk list without decoding: the
/// image's size and samples, the bytes its rows inflate to, and what the image decoder holds at
/// once while it decodes the file. The header must be one the PNG format allows (bit depth by
/// colour type, compression and filter method 0, interlace method none or Adam7) within
/// <see cref="ArchiveLimits.MaxTexturePixels"/>, and <see cref="CheckImageData"/> lets the image
/// data inflate to the raw size the header implies and not a byte further: a PNG's header is all
/// the decoder sizes its buffers by, but it inflates whatever the data holds. A "CgBI" chunk,
/// which has the decoder read the data as raw deflate rather than as the zlib stream checked
/// here, is refused.
/// </summary>
internal sealed class PngLayout
{
    /// <summary>The longest IDAT chunk the image decoder is given (<see cref="OpenForDecoder"/>).</summary>
    public const int DecoderChunkBytes = 64 * 1024;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // The CRC of every IDAT chunk made by splitting one, which the decoder does not check.
    private static readonly byte[] ZeroCrc = new byte[4];

    // Adam7: the first column and row of each pass, and its steps across and down.
    private static readonly (int X, int Y, int DX, int DY)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private PngLayout(long width, long height, int depth, int colour, bool interlaced, long imageDataBytes)
    {
        Width = width;
        Height = height;
        Depth = depth;
        Colour = colour;
        Interlaced = interlaced;
        ImageDataBytes = imageDataBytes;
        RawBytes = interlaced ? Passes.Sum(p => Rows((width - p.X + p.DX - 1) / p.DX, (height - p.Y + p.DY - 1) / p.DY)) : Rows(width, height);
    }

    public long Width { get; }

    public long Height { get; }

    /// <summary>Bits per sample: 1, 2, 4, 8 or 16.</summary>
    public int Depth { get; }

    /// <summary>The PNG colour type: 0 grey, 2 RGB, 3 palette, 4 grey and alpha, 6 RGBA.</summary>
    public int Colour { get; }

    public bool Interlaced { get; }

    /// <summary>Bytes of the IDAT chunks together: the compressed image data.</summary>
    public long ImageDataBytes { get; }

    /// <summary>What the image data inflates to: per row a filter byte and its packed samples, per Adam7 pass when interlaced.</summary>
    public long RawBytes { get; }

    /// <summary>The decoded image: 8-bit RGBA, what the texture keeps.</summary>
    public long ResultBytes => Width * Height * 4;

    /// <summary>
    /// The most the image decoder holds at once while it turns this file, read through
    /// <see cref="OpenForDecoder"/>, into 8-bit RGBA; the file itself not counted. It copies the
    /// image data together, inflates it into the raw rows, unfilters the rows into an image of the
    /// file's own samples at its bit depth (beside the whole image, each Adam7 pass's own, at most
    /// half of it), expands a palette while the rows are still held, widens grey or RGB to RGBA at
    /// the file's depth, narrows 16 bits to 8, and copies the result out into the texture's array.
    /// Whichever step holds most is the peak. Measured over the runtime for 8192 x 4096 images (a
    /// 128 MB result), as this answers: 8-bit RGBA, palette or 1-bit grey 256 MB (2 x the result);
    /// Adam7 8-bit RGBA 320 MB (2.5 x); 16-bit grey or grey and alpha 384 MB (3 x); 16-bit RGB
    /// 448 MB (3.5 x); 16-bit RGBA 512 MB (4 x); Adam7 16-bit RGBA 640 MB (5 x); an incompressible
    /// 8192 x 4000 RGBA image 250 MB (2 x), its 125 MB file besides.
    /// </summary>
    public long DecoderBytes
    {
        get
        {
            long pixels = Width * Height;
            int bytes = Depth == 16 ? 2 : 1;
            // Samples the unfiltered image keeps: RGB gains its alpha there, grey may (a transparent colour).
            int samples = Colour switch { 0 => 2, 2 => 4, 3 => 1, 4 => 2, _ => 4 };
            long image = pixels * samples * bytes;
            long unfiltered = RawBytes + image + (Interlaced ? (image + 1) / 2 : 0);
            long palette = Colour == 3 ? RawBytes + image + ResultBytes : 0;
            long widened = Colour != 3 && samples != 4 ? image + pixels * 4 * bytes : 0;
            long narrowed = bytes == 2 ? pixels * 8 + ResultBytes : 0;
            long steps = Math.Max(Math.Max(ImageDataBytes + RawBytes, unfiltered), Math.Max(Math.Max(palette, widened), Math.Max(narrowed, 2 * ResultBytes)));
            // The decoder reads each chunk through a buffer twice its size.
            return steps + 2 * DecoderChunkBytes;
        }
    }

    /// <summary>Reads the header and the chunk list; throws <see cref="InvalidDataException"/> for a file that is no PNG of an allowed size.</summary>
    public static PngLayout Read(byte[] png, string source)
    {
        // Signature, then the IHDR chunk: length 13, "IHDR", width, height (big-endian), bit depth,
        // colour type, compression, filter and interlace method.
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature) || BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8)) != 13 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw NotAllowed(source);
        }
        long width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        long height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        int depth = png[24];
        int colour = png[25];
        bool depthAllowed = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (width <= 0 || height <= 0 || width * height > ArchiveLimits.MaxTexturePixels || !depthAllowed || png[26] != 0 || png[27] != 0 || png[28] > 1)
        {
            throw NotAllowed(source);
        }

        // Every chunk is walked once here, its bounds checked; the readers below walk them again
        // rather than keep a list, which a file of millions of empty chunks would make large.
        long imageData = 0;
        int at = 33;
        while (true)
        {
            if (png.Length - at < 12)
            {
                throw new InvalidDataException(source + ": the PNG file ends inside a chunk.");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12)
            {
                throw new InvalidDataException(source + ": a PNG chunk runs past the end of the file.");
            }
            var kind = png.AsSpan(at + 4, 4);
            if (kind.SequenceEqual("IEND"u8))
            {
                break;
            }
            if (kind.SequenceEqual("IDAT"u8))
            {
                imageData += length;
            }
            else if (kind.SequenceEqual("CgBI"u8))
            {
                // The image decoder then reads the image data as raw deflate from its first byte:
                // data checked here as a zlib stream of exactly the rows may inflate to anything so.
                throw new InvalidDataException(source + ": the PNG has a CgBI chunk: its image data is not the zlib stream of the PNG format.");
            }
            at += 12 + (int)length;
        }
        return new PngLayout(width, height, depth, colour, png[28] == 1, imageData);
    }

    /// <summary>
    /// Inflates the image data into a small scratch buffer, counting, and throws
    /// <see cref="InvalidDataException"/> as soon as it passes <see cref="RawBytes"/>, or when it
    /// ends short of it or does not inflate: nothing but the scratch buffer is held.
    /// </summary>
    public void CheckImageData(byte[] png, string source)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        long inflated = 0;
        try
        {
            using var rows = new ZLibStream(new ChunkStream(png), CompressionMode.Decompress);
            int read;
            while ((read = rows.Read(scratch)) > 0)
            {
                inflated += read;
                if (inflated > RawBytes)
                {
                    throw new InvalidDataException(source + ": the PNG image data inflates past the " + RawBytes.ToString(CultureInfo.InvariantCulture) + " bytes its header implies.");
                }
            }
        }
        catch (InvalidDataException e) when (inflated <= RawBytes)
        {
            throw new InvalidDataException(source + ": the PNG image does not decode: its image data does not inflate (" + e.Message + ")", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        if (inflated < RawBytes)
        {
            throw new InvalidDataException(source + ": the PNG image does not decode: its image data inflates to " + inflated.ToString(CultureInfo.InvariantCulture)
                + " bytes, short of the " + RawBytes.ToString(CultureInfo.InvariantCulture) + " its header implies.");
        }
    }

    /// <summary>
    /// The file as the image decoder reads it: the same chunks in the same order, with every IDAT
    /// chunk longer than <see cref="DecoderChunkBytes"/> given as a run of IDAT chunks of at most
    /// that length, which the PNG format lets image data be split into (the decoder checks no
    /// chunk CRC; the split chunks carry zero), and without empty IDAT chunks, which the format
    /// allows and the decoder refuses. The decoder reads a chunk through a managed buffer
    /// of twice its size: a file of one large IDAT chunk made it hold another copy of the image
    /// data (125 MB for an incompressible 8192 x 4000 image), left for the collector when the
    /// decode ended. Nothing of the file is copied.
    /// </summary>
    public Stream OpenForDecoder(byte[] png)
    {
        var pieces = new List<(long Start, byte[] Source, int Offset, int Length)>();
        long start = 0;
        void Add(byte[] source, int offset, int length)
        {
            if (length > 0)
            {
                pieces.Add((start, source, offset, length));
                start += length;
            }
        }

        int copied = 0;
        foreach (var (body, length) in ImageDataChunks(png))
        {
            if (length is > 0 and <= DecoderChunkBytes)
            {
                continue;
            }
            // An empty chunk is left out: the decoder takes reading no bytes for running out of data.
            Add(png, copied, body - 8 - copied);
            for (int at = 0; at < length; at += DecoderChunkBytes)
            {
                int n = Math.Min(DecoderChunkBytes, length - at);
                var head = new byte[8];
                BinaryPrimitives.WriteInt32BigEndian(head, n);
                "IDAT"u8.CopyTo(head.AsSpan(4));
                Add(head, 0, 8);
                Add(png, body + at, n);
                Add(ZeroCrc, 0, 4);
            }
            copied = body + length + 4;
        }
        Add(png, copied, png.Length - copied);
        return new PieceStream(pieces, start);
    }

    /// <summary>The body offset and length of each IDAT chunk, in file order, of a file <see cref="Read"/> accepted.</summary>
    private static IEnumerable<(int Body, int Length)> ImageDataChunks(byte[] png)
    {
        int at = 33;
        while (true)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var kind = png.AsSpan(at + 4, 4);
            if (kind.SequenceEqual("IEND"u8))
            {
                yield break;
            }
            if (kind.SequenceEqual("IDAT"u8))
            {
                yield return (at + 8, length);
            }
            at += 12 + length;
        }
    }

    private long Rows(long width, long height)
    {
        int samples = Colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        return width <= 0 || height <= 0 ? 0 : height * (1 + (width * samples * Depth + 7) / 8);
    }

    private static InvalidDataException NotAllowed(string source) => new(source + ": not a PNG image of an allowed size.");

    /// <summary>The bodies of a PNG's IDAT chunks read one after the other, as the one zlib stream they hold.</summary>
    private sealed class ChunkStream(byte[] png) : Stream
    {
        private readonly IEnumerator<(int Body, int Length)> _chunks = ImageDataChunks(png).GetEnumerator();
        private (int Body, int Length) _chunk;
        private int _at;
        private bool _ended;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (!_ended && _at == _chunk.Length)
            {
                _ended = !_chunks.MoveNext();
                _chunk = _ended ? default : _chunks.Current;
                _at = 0;
            }
            if (_ended)
            {
                return 0;
            }
            int n = Math.Min(buffer.Length, _chunk.Length - _at);
            png.AsSpan(_chunk.Body + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A read-only, seekable stream over pieces of arrays read one after the other.</summary>
    private sealed class PieceStream(List<(long Start, byte[] Source, int Offset, int Length)> pieces, long length) : Stream
    {
        private long _position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => _position;
            set => _position = Math.Clamp(value, 0, length);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int read = 0;
            while (read < buffer.Length && _position < length)
            {
                // The last piece starting at or before the position.
                int lo = 0, hi = pieces.Count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (pieces[mid].Start <= _position) lo = mid; else hi = mid - 1;
                }
                var (start, source, offset, pieceLength) = pieces[lo];
                int within = (int)(_position - start);
                int n = Math.Min(buffer.Length - read, pieceLength - within);
                source.AsSpan(offset + within, n).CopyTo(buffer[read..]);
                read += n;
                _position += n;
            }
            return read;
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => length + offset,
            };
            return _position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
