namespace Engine;

/// <summary>
/// Packs textures into one atlas texture, in shelves of decreasing height, without gaps unless
/// asked. When they do not fit at their size, every texture is scaled down by the same power of two
/// until they do. Each texture gets its rectangle in 0..1 texture space, in input order; a null
/// entry gets an empty rectangle at the origin, and a texture without CPU pixels keeps its place
/// but leaves it blank.
/// </summary>
public static class TexturePacker
{
    /// <summary>Packs <paramref name="textures"/> into <paramref name="atlas"/> (overwriting its pixels) and answers their rectangles.</summary>
    public static Rect[] Pack(Texture2D atlas, IReadOnlyList<Texture2D?> textures, int padding = 0)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var pixels = atlas.GetRawData();
        pixels.Clear();
        var rects = new Rect[textures.Count];
        var order = Enumerable.Range(0, textures.Count).Where(i => textures[i] is not null)
            .OrderByDescending(i => textures[i]!.Height).ThenBy(i => i).ToArray();
        int shift = 0;
        (int X, int Y)[] places;
        while (!TryPlace(textures, order, atlas.Width, atlas.Height, padding, shift, out places))
        {
            shift++;
        }

        for (int k = 0; k < order.Length; k++)
        {
            var texture = textures[order[k]]!;
            int w = Math.Max(1, texture.Width >> shift), h = Math.Max(1, texture.Height >> shift);
            var (x, y) = places[k];
            rects[order[k]] = new Rect(x / (float)atlas.Width, y / (float)atlas.Height, w / (float)atlas.Width, h / (float)atlas.Height);
            if (!texture.IsReadable)
            {
                continue;
            }

            var source = texture.GetRawData();
            for (int row = 0; row < h; row++)
            {
                int sy = Math.Min(texture.Height - 1, row << shift);
                for (int col = 0; col < w; col++)
                {
                    int sx = Math.Min(texture.Width - 1, col << shift);
                    source.Slice(((sy * texture.Width) + sx) * 4, 4).CopyTo(pixels.Slice((((y + row) * atlas.Width) + x + col) * 4, 4));
                }
            }
        }

        atlas.Apply();
        return rects;
    }

    private static bool TryPlace(IReadOnlyList<Texture2D?> textures, int[] order, int width, int height, int padding, int shift, out (int X, int Y)[] places)
    {
        places = new (int, int)[order.Length];
        int x = 0, y = 0, shelf = 0;
        for (int k = 0; k < order.Length; k++)
        {
            var texture = textures[order[k]]!;
            int w = Math.Max(1, texture.Width >> shift), h = Math.Max(1, texture.Height >> shift);
            if (w > width || h > height)
            {
                return false;
            }

            if (x + w > width)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            places[k] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }

        return true;
    }
}
