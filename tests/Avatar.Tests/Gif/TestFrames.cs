/*
 * Builds RGBA test frames whose pixels depend only on kind, size, frame index and seed. Make calls
 * Pixels once per frame, and Pixels fills a row-major buffer of four bytes per pixel, handing the
 * disc picture to Scene one pixel at a time. One Random runs through the whole frame, so the pixel
 * visiting order and the number of draws per pixel are part of the result.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

/// <summary>Frames for the encoder tests, all made from a seed so a failure repeats.</summary>
public static class TestFrames
{
    public enum Kind
    {
        /// <summary>A lit disc moving over a gradient, a little noise, a transparent corner.</summary>
        Scene,
        /// <summary>Every pixel random, alpha included (a quarter of the pixels transparent).</summary>
        Noise,
        /// <summary>One opaque colour everywhere.</summary>
        Solid,
    }

    internal static GifFrame[] Make(Kind kind, int width, int height, int count, int seed = 1)
    {
        var frames = new GifFrame[count];
        for (var f = 0; f < count; f++)
            frames[f] = new GifFrame(width, height, Pixels(kind, width, height, f, seed));
        return frames;
    }

    internal static byte[] Pixels(Kind kind, int width, int height, int frame, int seed = 1)
    {
        // Each frame gets its own generator, so frame 5 comes out the same whether or not frames 0
        // to 4 were made.
        var random = new Random(seed * 7919 + frame);
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                switch (kind)
                {
                    case Kind.Solid:
                        data[p] = 200; data[p + 1] = 40; data[p + 2] = 90; data[p + 3] = 255;
                        break;
                    case Kind.Noise:
                        random.NextBytes(data.AsSpan(p, 4));
                        // Overwrites the random alpha from the line above; one value in four gives
                        // 0, and no partial alpha remains.
                        data[p + 3] = (byte)(random.Next(4) == 0 ? 0 : 255);
                        break;
                    default:
                        Scene(data.AsSpan(p, 4), x, y, width, height, frame, random);
                        break;
                }
            }
        }
        return data;
    }

    private static void Scene(Span<byte> px, int x, int y, int w, int h, int frame, Random random)
    {
        float u = (float)x / w, v = (float)y / h;
        var cx = 0.5f + 0.25f * MathF.Cos(frame * 0.2f);
        var cy = 0.5f + 0.2f * MathF.Sin(frame * 0.3f);
        var d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        float r, g, b;
        if (d < 0.22f)
        {
            var light = 1f - d / 0.22f;
            r = 0.9f * light + 0.05f; g = 0.5f * light + 0.1f; b = 0.3f * light;
        }
        else
        {
            r = 0.1f + 0.3f * u; g = 0.2f + 0.5f * v; b = 0.6f - 0.4f * u * v;
        }
        // One draw shared by the three channels, so noise shifts brightness by at most 4 levels
        // and leaves the hue nearly alone.
        var noise = (random.Next(9) - 4) / 255f;
        px[0] = ToByte(r + noise);
        px[1] = ToByte(g + noise);
        px[2] = ToByte(b + noise);
        // The largest u is (w - 1) / w, so a frame needs at least 7 pixels each way (6/7 = 0.857)
        // to have a transparent corner.
        px[3] = (byte)(u > 0.85f && v > 0.85f ? 0 : 255);
    }

    /// <summary>
    /// Rounds to nearest, then clamps: blue 0 at the disc's rim with noise -4/255 becomes -3 and is
    /// stored as 0.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)(value * 255f + 0.5f), 0, 255);
}
