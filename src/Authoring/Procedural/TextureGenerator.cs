/*
 * Builds each texture by handing Paint a colour function, which Paint calls once per pixel with
 * the pixel centre's u and v and its index. Values that are the same for the whole picture are
 * worked out before that call and captured by the function. Within a function, colours are layered
 * by successive blends, so the order of the steps decides what covers what. Face and LipMask share
 * LipMaskValues, which keeps the painted lips and the separate mask aligned.
 */
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>Paints the generated textures: face skin, lip mask, eyes, eyelashes, mouth and body.</summary>
internal static class TextureGenerator
{
    public static TextureData Face(string name, int size, HumanoidParameters parameters, FaceLayout layout, BodyProportions p)
    {
        // Must be built with the same size as the picture: mask[i] below relies on LipMaskValues
        // and Paint numbering pixels alike.
        var mask = LipMaskValues(size, layout);
        var brow = parameters.Type == HumanoidType.Man ? new Vector3(0.22f, 0.15f, 0.1f) : new Vector3(0.32f, 0.2f, 0.14f);
        var blush = new Vector3(0.96f, 0.55f, 0.55f);
        var blushAmount = parameters.Style == HumanoidStyle.Realistic ? 0.12f : 0.35f;
        var browThickness = (parameters.Type == HumanoidType.Man ? 0.011f : 0.007f) * (p.HeadRadius > 0.15f ? 1.2f : 1f);
        return Paint(name, size, (u, v, i) =>
        {
            var c = parameters.SkinColor;
            foreach (var cheek in layout.Cheeks)
            {
                // An ellipse around the cheek, with d = 1 at 0.05 away in u or 0.035 away in v.
                var d = new Vector2((u - cheek.X) / 0.05f, (v - cheek.Y) / 0.035f).Length();
                c = Vector3.Lerp(c, blush, blushAmount * Shapes.Falloff(d));
            }

            c = Vector3.Lerp(c, parameters.LipColor, mask[i]);
            // Scaled so that X runs from -1 to 1 across the mouth's width; the test below confines
            // the dark parting line to it.
            var line = new Vector2((u - layout.Mouth.X) / layout.MouthHalfU, (v - layout.Mouth.Y) / 0.0025f);
            if (MathF.Abs(line.X) < 1f)
            {
                c = Vector3.Lerp(c, parameters.LipColor * 0.55f, 0.6f * Shapes.Falloff(line.Y) * Shapes.Falloff(line.X * 0.9f));
            }

            foreach (var arc in layout.Brows)
            {
                // The brow is a polyline: the nearest of its segments gives both the distance and
                // the position along the whole arc.
                var dist = float.MaxValue;
                var along = 0f;
                for (var k = 0; k + 1 < arc.Length; k++)
                {
                    var (d, t) = SegmentDistance(new Vector2(u, v), arc[k], arc[k + 1]);
                    if (d < dist)
                    {
                        dist = d;
                        // Runs from 0 at the first point to 1 at the last. With five points,
                        // halfway along segment 1 is 1.5 / 4 = 0.375.
                        along = (k + t) / (arc.Length - 1);
                    }
                }

                // Tapers from 1.1 times the base thickness at the arc's first point to 0.5 times
                // at its last.
                var thick = browThickness * (1.1f - (0.6f * along));
                c = Vector3.Lerp(c, brow, Shapes.Smoothstep(thick, thick * 0.6f, dist));
            }

            return new Vector4(c, 1f);
        });
    }

    public static TextureData LipMask(string name, int size, FaceLayout layout)
    {
        var mask = LipMaskValues(size, layout);
        return Paint(name, size, (_, _, i) => new Vector4(mask[i], mask[i], mask[i], 1f));
    }

    public static TextureData Eye(string name, int size, HumanoidParameters parameters)
    {
        // The iris radius in units of r below, where 1 is the middle of a texture edge; 0.5
        // therefore spans half the texture's width.
        var iris = parameters.Style switch { HumanoidStyle.Realistic => 0.48f, HumanoidStyle.Comic => 0.5f, _ => 0.58f };
        var highlight = parameters.Style != HumanoidStyle.Realistic;
        return Paint(name, size, (u, v, _) =>
        {
            var r = new Vector2(u - 0.5f, v - 0.5f).Length() * 2f;
            var c = new Vector3(0.96f, 0.96f, 0.98f);
            if (r < iris)
            {
                var t = r / iris;
                // The last argument is the height within the iris, 1 at its top and -1 at its
                // bottom; the falling edges make the top darker.
                var shade = 0.55f + (0.45f * Shapes.Smoothstep(0.9f, -0.6f, (v - 0.5f) * 2f / iris));
                c = parameters.IrisColor * (shade * (0.7f + (0.5f * t)));
                c = Vector3.Lerp(c, parameters.IrisColor * 0.35f, Shapes.Smoothstep(0.82f, 1f, t));
                // Blended last, so the pupil covers the shading: full up to 0.42 of the iris
                // radius, gone by 0.47.
                c = Vector3.Lerp(c, new Vector3(0.03f), Shapes.Smoothstep(0.47f, 0.42f, t));
            }

            if (highlight)
            {
                // For an iris of 0.5 the highlight is centred at (0.41, 0.61) with radius 0.08.
                // All its terms scale with iris, so it stays inside the iris at each size.
                var h = new Vector2(u - 0.5f + (0.18f * iris), v - 0.5f - (0.22f * iris)).Length() / (0.16f * iris);
                c = Vector3.Lerp(c, Vector3.One, Shapes.Smoothstep(1f, 0.8f, h));
            }

            return new Vector4(c, 1f);
        });
    }

    public static TextureData Eyelash(string name, int size)
    {
        return Paint(name, size, (u, v, _) =>
        {
            // Splits u into 48 columns; strand is 0 in the middle of a column and 1 at its edges.
            var strand = MathF.Abs((u * 48f) - MathF.Floor(u * 48f) - 0.5f) * 2f;
            var width = 0.75f - (0.6f * v);
            // Below v = 0.2 the lashes join in a solid band. Above it they narrow: at v = 0.5
            // width is 0.45, so a strand is opaque up to 0.27 and clear from 0.45.
            var alpha = v < 0.2f ? 1f : Shapes.Smoothstep(width, width * 0.6f, strand) * Shapes.Smoothstep(1f, 0.85f, v);
            return new Vector4(0.06f, 0.04f, 0.04f, alpha);
        });
    }

    public static TextureData Mouth(string name, int size) => Paint(name, size, (u, v, _) => u < 0.5f
        ? new Vector4(0.3f, 0.06f, 0.08f, 1f)
        : v >= 0.5f ? new Vector4(0.97f, 0.96f, 0.92f, 1f) : new Vector4(0.86f, 0.42f, 0.48f, 1f));

    public static TextureData Body(string name, int size, HumanoidParameters parameters) =>
        Paint(name, size, (_, v, _) => new Vector4(parameters.SkinColor * (0.97f + (0.03f * v)), 1f));

    private static float[] LipMaskValues(int size, FaceLayout layout)
    {
        var mask = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            var v = 1f - ((y + 0.5f) / size);
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                // du and dv / half are distances in ellipse radii, so e = 1 is the lip's edge. The
                // mask is full up to 0.75 of the way out and fades to 0 there.
                var du = (u - layout.Mouth.X) / (layout.MouthHalfU * 1.05f);
                var dv = v - layout.Mouth.Y;
                // The upper lip is thinner than the lower and dips in the middle.
                var half = layout.LipHalfV * (dv > 0f ? 0.75f * (1f - (0.25f * Shapes.Falloff(du * 2.5f))) : 1f);
                var e = (du * du) + ((dv / half) * (dv / half));
                mask[(y * size) + x] = Shapes.Smoothstep(1f, 0.75f, MathF.Sqrt(e));
            }
        }

        return mask;
    }

    private static (float Distance, float T) SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The floor on the squared length avoids 0 / 0 when both ends coincide; t is then 0 and
        // the distance is to a.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return (Vector2.Distance(p, a + (ab * t)), t);
    }

    /// <summary>Fills a square texture from a colour function of (u, v, pixel index); rows are written top first.</summary>
    private static TextureData Paint(string name, int size, Func<float, float, int, Vector4> color)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            // Row 0 is the top, so v is flipped; for size 4, pixel 0 has u = 0.125 and v = 0.875.
            var v = 1f - ((y + 0.5f) / size);
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var i = (y * size) + x;
                // Colour functions may exceed 1, as the iris brightening by up to 1.2 can;
                // clamping first keeps the byte casts in range.
                var c = Vector4.Clamp(color(u, v, i), Vector4.Zero, Vector4.One);
                pixels[(i * 4) + 0] = (byte)MathF.Round(c.X * 255f);
                pixels[(i * 4) + 1] = (byte)MathF.Round(c.Y * 255f);
                pixels[(i * 4) + 2] = (byte)MathF.Round(c.Z * 255f);
                pixels[(i * 4) + 3] = (byte)MathF.Round(c.W * 255f);
            }
        }

        return new TextureData(name, size, size, pixels);
    }
}
