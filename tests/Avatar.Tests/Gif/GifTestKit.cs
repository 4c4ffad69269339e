using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

internal static class GifTestKit
{
    /// <summary>Runs the encoder's whole call order over <paramref name="frames"/> into memory.</summary>
    public static byte[] Encode(IReadOnlyList<GifFrame> frames, int repeat = 0, int quality = 20, float fps = 38f)
    {
        var encoder = new GifEncoder(repeat, quality);
        encoder.SetFrameRate(fps);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.BuildPalette(frames);
        foreach (var frame in frames)
            encoder.AddFrame(frame);
        encoder.Finish();
        return stream.ToArray();
    }

    /// <summary>The 768-byte global table of an encoded file.</summary>
    public static byte[] Palette(byte[] gif) => gif.AsSpan(13, 768).ToArray();
}
