/*
 * Draws the synthetic clip the encoder benchmarks run on. Make renders the frames in parallel
 * through Frame, which paints background, head, body, eyes and noise pixel by pixel, with Shade
 * blending each ball over what is already there. The same size, count and seed give the same
 * frames on every run, whatever the thread order. DisplayRgb turns a finished frame into the bytes
 * that other encoders and PSNR work with.
 */
using OrvyAvatar.Gif;

namespace Benchmarks.Gif;

/// <summary>
/// Frames that look like a rendered avatar clip in linear light: a sky gradient, a shaded figure
/// (head and body) that moves and turns, a soft floor shadow and a little render noise.
/// </summary>
internal static class GifSource
{
    public static GifFrame[] Make(int size, int count, int seed = 11)
    {
        var frames = new GifFrame[count];
        Parallel.For(0, count, f => frames[f] = new GifFrame(size, size, Frame(size, f, count, seed)));
        return frames;
    }

    /// <summary>The display colours of a linear frame, with the curve the encoder's palette uses; R, G, B per pixel.</summary>
    public static byte[] DisplayRgb(GifFrame frame)
    {
        // Alpha is dropped: the green of pixel 2 is read from byte 9 and written to byte 7.
        var rgb = new byte[frame.Width * frame.Height * 3];
        for (var i = 0; i < frame.Width * frame.Height; i++)
            for (var c = 0; c < 3; c++)
                rgb[i * 3 + c] = NeuQuant.GammaEncode(frame.Pixels[i * 4 + c]);
        return rgb;
    }

    private static byte[] Frame(int size, int f, int count, int seed)
    {
        var data = new byte[size * size * 4];
        // Each frame has its own generator, as Random must not be shared between threads. Seed 11
        // and frame 3 give 11003.
        var random = new Random(seed * 1000 + f);
        // One full turn over the clip, so the head's path closes on itself. The light uses half
        // the angle and swings from one side to the other without returning.
        var t = (float)f / count * MathF.Tau;
        float headX = 0.5f + 0.12f * MathF.Sin(t), headY = 0.33f + 0.03f * MathF.Cos(2 * t);
        float lightX = MathF.Cos(t * 0.5f) * 0.6f, lightY = -0.6f;
        for (var y = 0; y < size; y++)
        {
            var v = (float)y / size;
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size;
                // Sky, then floor with a shadow under the figure.
                float r = 0.05f + 0.25f * v, g = 0.12f + 0.3f * v, b = 0.45f - 0.2f * v;
                if (v > 0.8f)
                {
                    // 0 straight below the head, rising to 1 a quarter of the picture's width
                    // away; the floor there runs from 40% to full brightness.
                    var shadow = MathF.Min(1f, MathF.Abs(u - headX) * 4f);
                    r = 0.25f * (0.4f + 0.6f * shadow); g = 0.2f * (0.4f + 0.6f * shadow); b = 0.12f * (0.4f + 0.6f * shadow);
                }
                Shade(u, v, headX, headY, 0.14f, 0.95f, 0.7f, 0.55f, lightX, lightY, ref r, ref g, ref b);
                // Painted after the head, so it covers the head's lower edge where the two
                // overlap.
                Shade(u, v, headX, headY + 0.32f, 0.2f, 0.2f, 0.45f, 0.8f, lightX, lightY, ref r, ref g, ref b);
                // Eyes.
                var ex = MathF.Abs(u - headX) - 0.05f;
                // The eyes are discs of radius 0.02, the root of 0.0004, set 0.05 to either side
                // of the head's centre and 0.02 above it.
                var ey = v - headY + 0.02f;
                if (ex * ex + ey * ey < 0.0004f)
                    r = g = b = 0.02f;
                // One value from -3/255 to 3/255 for all three channels, so the noise changes
                // brightness and not hue.
                var noise = (random.Next(7) - 3) / 255f;
                var p = (y * size + x) * 4;
                data[p] = ToByte(r + noise);
                data[p + 1] = ToByte(g + noise);
                data[p + 2] = ToByte(b + noise);
                data[p + 3] = 255;
            }
        }
        return data;
    }

    private static void Shade(float u, float v, float cx, float cy, float radius, float cr, float cg, float cb,
        float lx, float ly, ref float r, ref float g, ref float b)
    {
        float dx = (u - cx) / radius, dy = (v - cy) / radius;
        var d2 = dx * dx + dy * dy;
        if (d2 >= 1f)
            return;
        // Height of a unit sphere above this point, which makes (dx, dy, dz) the surface normal.
        // The early return keeps the root's argument positive.
        var dz = MathF.Sqrt(1f - d2);
        var lambert = MathF.Max(0f, dx * lx + dy * ly + dz * 0.5f);
        var specular = MathF.Pow(MathF.Max(0f, dz * 0.9f + dx * lx * 0.3f), 24f) * 0.4f;
        // Softens the rim: full cover up to d2 = 11/12, then fading to nothing at d2 = 1.
        var edge = MathF.Min(1f, (1f - d2) * 12f);
        r = r * (1 - edge) + edge * (cr * (0.15f + lambert) + specular);
        g = g * (1 - edge) + edge * (cg * (0.15f + lambert) + specular);
        b = b * (1 - edge) + edge * (cb * (0.15f + lambert) + specular);
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, and noise that pushes a dark value below zero
    /// gives 0.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)(value * 255f + 0.5f), 0, 255);
}
