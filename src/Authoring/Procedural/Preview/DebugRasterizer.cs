/*
 * Fills triangles pixel by pixel into a colour buffer that the caller reads from Pixels once
 * drawing is done. The constructor paints the background and empties the depth buffer; each
 * Triangle call then tests and updates that shared depth, so overlapping surfaces can be submitted
 * in any order. Nothing clears the buffers later, so a new image needs a new instance.
 */
using System.Numerics;

namespace Authoring.Procedural.Preview;

/// <summary>
/// A minimal software rasteriser for looking at generated models: textured, flat-lit triangles with a
/// depth buffer, drawn from both sides, into an RGBA8 image (top row first).
/// </summary>
internal sealed class DebugRasterizer
{
    private readonly float[] _depth;

    public DebugRasterizer(int width, int height, Vector3 background)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        _depth = new float[width * height];
        // Larger z is nearer, so negative infinity lets the first finite depth at a pixel win.
        Array.Fill(_depth, float.NegativeInfinity);
        for (var i = 0; i < width * height; i++)
        {
            Pixels[(i * 4) + 0] = (byte)(background.X * 255f);
            Pixels[(i * 4) + 1] = (byte)(background.Y * 255f);
            Pixels[(i * 4) + 2] = (byte)(background.Z * 255f);
            Pixels[(i * 4) + 3] = 255;
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Draws one triangle. Screen points are in pixels (x right, y down) with z growing towards the
    /// viewer; <paramref name="shade"/> scales the texel colour.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, TextureData? texture, Vector4 tint, float shade, int clipX0, int clipX1)
    {
        // Rows are clipped to the image, but columns to the caller's half-open range, which must
        // itself lie within 0..Width or y * Width + x would land in another row.
        var minX = Math.Max(clipX0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(clipX1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding, which is what draws both sides. w0 belongs to a, w1 to b and w2 to c.
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                var z = (a.Z * w0) + (b.Z * w1) + (c.Z * w2);
                var i = (y * Width) + x;
                if (z <= _depth[i])
                {
                    continue;
                }

                var color = tint;
                if (texture is not null)
                {
                    var uv = (ta * w0) + (tb * w1) + (tc * w2);
                    var tx = Math.Clamp((int)((uv.X - MathF.Floor(uv.X)) * texture.Width), 0, texture.Width - 1);
                    // v runs upwards while rows run downwards: with 256 rows, v = 0.25 reads row
                    // 192, and v = 0 gives 256, which the clamp brings back to 255.
                    var ty = Math.Clamp((int)((1f - (uv.Y - MathF.Floor(uv.Y))) * texture.Height), 0, texture.Height - 1);
                    var t = ((ty * texture.Width) + tx) * 4;
                    var texel = new Vector4(texture.Pixels[t], texture.Pixels[t + 1], texture.Pixels[t + 2], texture.Pixels[t + 3]) / 255f;
                    // Skipping before the depth write keeps the pixel open for surfaces behind a
                    // cut-out texel; alpha 127 is dropped, 128 is kept.
                    if (texel.W < 0.5f)
                    {
                        continue;
                    }

                    color *= texel;
                }

                _depth[i] = z;
                Pixels[(i * 4) + 0] = (byte)Math.Clamp(color.X * shade * 255f, 0f, 255f);
                Pixels[(i * 4) + 1] = (byte)Math.Clamp(color.Y * shade * 255f, 0f, 255f);
                Pixels[(i * 4) + 2] = (byte)Math.Clamp(color.Z * shade * 255f, 0f, 255f);
            }
        }
    }

    /// <summary>
    /// Twice the signed area of a, b and the point: (0,0), (4,0), (0,4) gives 16.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, float x, float y) => ((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X));
}
