using System.IO.Compression;
using Authoring.Content;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Archives;
using StbImageSharp;

namespace Benchmarks.Assets;

/// <summary>
/// What an archive's reading of a PNG costs beyond the image decoder, over every PNG the content
/// build writes (206 of them, all 8-bit RGBA, the largest 256 x 256): the decoder alone on the
/// file (what the codec did before it checked the image data), against the texture codec's count
/// (header and chunk list), its bounded inflate of the image data and the same decoder fed
/// through the codec's view of the file. Compare the two.
/// </summary>
[MemoryDiagnoser]
public class ContentTextureBenchmarks
{
    private readonly TextureCodec _codec = new();
    private string _folder = "";
    private byte[][] _pngs = [];

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _folder = Directory.CreateTempSubdirectory("orvy-texture-bench-").FullName;
        ContentBuild.Run(_folder, ContentBuilders.All, TextWriter.Null);
        var pngs = new List<byte[]>();
        foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
        {
            try
            {
                using var zip = ZipFile.OpenRead(file);
                foreach (var entry in zip.Entries.Where(e => e.FullName.EndsWith(".png", StringComparison.Ordinal)))
                {
                    using var input = entry.Open();
                    using var copy = new MemoryStream();
                    input.CopyTo(copy);
                    pngs.Add(copy.ToArray());
                }
            }
            catch (InvalidDataException)
            {
                // Not an archive.
            }
        }
        _pngs = [.. pngs];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>The image decoder alone, from the file's bytes, its rows turned over as a texture keeps them.</summary>
    [Benchmark(Baseline = true)]
    public long Decoder()
    {
        long bytes = 0;
        foreach (var png in _pngs)
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            Texture2D.FlipRowsInPlace(image.Data, image.Width, image.Height);
            bytes += image.Data.Length;
        }
        return bytes;
    }

    /// <summary>What an archive does: count, check the image data, decode.</summary>
    [Benchmark]
    public long Codec()
    {
        long bytes = 0;
        foreach (var png in _pngs)
        {
            bytes += _codec.CheckAhead(png, "bench").Counted;
            _codec.DecodeAhead(png, "bench");
        }
        return bytes;
    }
}
