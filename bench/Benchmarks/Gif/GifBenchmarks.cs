using BenchmarkDotNet.Attributes;
using OrvyAvatar.Gif;

namespace Benchmarks.Gif;

/// <summary>
/// The encoder's phases over 100 rendered-looking frames, organised for speed and done plainly.
/// Run with --filter '*GifBenchmarks*'; `dotnet run -c Release -- gif --quick` gives a faster
/// report with the other encoders beside ours.
/// </summary>
[MemoryDiagnoser]
public class GifBenchmarks
{
    private GifFrame[] m_Frames = [];
    private byte[][] m_Indices = [];
    private GifEncoder? m_Mapper;

    [Params(240, 640)]
    public int Size { get; set; }

    [Params(false, true)]
    public bool Plain { get; set; }

    private GifTuning Tuning => Plain ? GifTuning.Plain : GifTuning.Fast;

    [GlobalSetup]
    public void Setup()
    {
        m_Frames = GifSource.Make(Size, 100);
        m_Indices = m_Frames.Select(f => new byte[f.Width * f.Height]).ToArray();
        var encoder = new GifEncoder(0, 20);
        encoder.BuildPalette(m_Frames);
        for (var i = 0; i < m_Frames.Length; i++)
            encoder.MapFrame(m_Frames[i], m_Indices[i]);
        encoder.Abort();
    }

    [Benchmark]
    public void Palette()
    {
        var encoder = new GifEncoder(0, 20, Tuning);
        encoder.BuildPalette(m_Frames);
        // Its colour memo goes back to the pool, as a written file's does.
        encoder.Abort();
    }

    // A fresh palette and an empty memo for each run, so that every run maps every colour anew.
    [IterationSetup(Target = nameof(Map))]
    public void SetupMap()
    {
        m_Mapper?.Abort();
        m_Mapper = new GifEncoder(0, 20, Tuning);
        m_Mapper.BuildPalette(m_Frames);
    }

    [Benchmark]
    public void Map()
    {
        for (var i = 0; i < m_Frames.Length; i++)
            m_Mapper!.MapFrame(m_Frames[i], m_Indices[i]);
    }

    [Benchmark]
    public void Lzw()
    {
        var threads = Plain ? 1 : Environment.ProcessorCount;
        Parallel.For(0, m_Indices.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
            i => new LzwEncoder(0, 0, m_Indices[i], 8) { ClassicTable = Plain }.Encode(Stream.Null));
    }

    [Benchmark]
    public void WholeFile()
    {
        var encoder = new GifEncoder(0, 20, Tuning);
        encoder.SetFrameRate(38f);
        encoder.Start(Stream.Null);
        encoder.BuildPalette(m_Frames);
        foreach (var frame in m_Frames)
            encoder.AddFrame(frame);
        encoder.Finish();
    }
}
