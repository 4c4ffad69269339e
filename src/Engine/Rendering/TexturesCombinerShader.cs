namespace Engine.Rendering;

/// <summary>
/// The full-screen shader "Pipeline/Tools/TexturesCombiner" and its CPU form. Layers 0 to 2 are
/// textures "_Tex" + i with colours "_Color" + i, composited with the usual "over" rule, layer 0
/// first, onto "_MainTex" (the blit's source, meant to be a transparent start); the result is
/// straight (not premultiplied) colour. A layer with a colour uses its texture as a mask (red times
/// alpha) for that colour, the colour's alpha scaling the coverage; a layer whose colour is
/// (0, 0, 0, 0) draws its texture as it is (colour and alpha). An empty sampler reads transparent,
/// so a layer without a texture draws nothing and a result without layers stays transparent. The
/// CPU form samples readable 2D textures by nearest texel; any other texture counts as empty there.
/// </summary>
public static class TexturesCombinerShader
{
    public const string Name = "Pipeline/Tools/TexturesCombiner";

    /// <summary>How many layers the shader composites.</summary>
    public const int LayerCount = 3;

    private static readonly string[] TexNames = ["_Tex0", "_Tex1", "_Tex2"];
    private static readonly string[] ColorNames = ["_Color0", "_Color1", "_Color2"];

    // Per mask texture (and pixel version): the covered span of each row, so empty rows and margins are skipped.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, RowSpans> s_spans = [];

    private const string Fragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _Tex0;
        uniform sampler2D _Tex1;
        uniform sampler2D _Tex2;
        uniform vec4 _Color0;
        uniform vec4 _Color1;
        uniform vec4 _Color2;
        in vec2 v_uv0;
        out vec4 fragColor;
        vec4 over(vec4 dst, vec4 layer, vec4 tint)
        {
            bool tinted = dot(tint, tint) >= 1e-10;
            float a = clamp(tinted ? layer.r * layer.a * tint.a : layer.a, 0.0, 1.0);
            vec3 colour = tinted ? clamp(tint.rgb, 0.0, 1.0) : layer.rgb;
            float outA = a + dst.a * (1.0 - a);
            vec3 rgb = outA > 0.0 ? (colour * a + dst.rgb * dst.a * (1.0 - a)) / outA : vec3(0.0);
            return vec4(rgb, outA);
        }
        void main()
        {
            vec4 c = texture(_MainTex, v_uv0);
            c = over(c, texture(_Tex0, v_uv0), _Color0);
            c = over(c, texture(_Tex1, v_uv0), _Color1);
            c = over(c, texture(_Tex2, v_uv0), _Color2);
            fragColor = c;
        }
        """;

    /// <summary>A new instance of the shader.</summary>
    public static Shader Create()
    {
        var properties = new List<ShaderProperty> { new(Material.MainTextureProperty, ShaderPropertyKind.Texture, TextureDefault.Transparent) };
        for (int i = 0; i < LayerCount; i++)
        {
            properties.Add(new ShaderProperty(TexNames[i], ShaderPropertyKind.Texture, TextureDefault.Transparent));
            properties.Add(new ShaderProperty(ColorNames[i], ShaderPropertyKind.Color, new Color(0f, 0f, 0f, 0f)));
        }

        return new Shader(Name, BuiltinShaders.FullScreenVertex, Fragment, properties) { Software = Run };
    }

    /// <summary>The CPU form: the same rule as the fragment stage, pixel by pixel.</summary>
    public static void Run(Material material, ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (source.IsEmpty)
        {
            target[..(width * height * 4)].Clear();
        }
        else
        {
            Resample(source, sourceWidth, sourceHeight, target, width, height);
        }

        Span<int> columns = width <= 4096 ? stackalloc int[width] : new int[width];
        for (int i = 0; i < LayerCount; i++)
        {
            if (material.GetTexture(TexNames[i]) is not Texture2D { IsReadable: true } mask || mask.IsDestroyed)
            {
                continue;
            }

            var tint = material.GetColor(ColorNames[i]);
            bool tinted = (tint.R * tint.R) + (tint.G * tint.G) + (tint.B * tint.B) + (tint.A * tint.A) >= 1e-10f;
            float tintA = Math.Clamp(tint.A, 0f, 1f);
            if (tinted && tintA <= 0f)
            {
                continue;
            }

            ReadOnlySpan<byte> texels = mask.GetRawData();
            int mw = mask.Width, mh = mask.Height;
            for (int x = 0; x < width; x++)
            {
                columns[x] = (int)((long)x * mw / width) * 4;
            }

            // Coverage: r·a/255² · tint alpha for a mask, a/255 for a picture; colours in 0..255 units.
            float scale = tinted ? tintA / (255f * 255f) : 1f / 255f;
            // The coverage value that means fully covered, so such texels skip the blend.
            int full = tinted ? (tintA >= 1f ? 255 * 255 : -1) : 255;
            byte r8 = ToByte(Math.Clamp(tint.R, 0f, 1f) * 255f), g8 = ToByte(Math.Clamp(tint.G, 0f, 1f) * 255f), b8 = ToByte(Math.Clamp(tint.B, 0f, 1f) * 255f);
            var spans = Spans(mask, texels);
            for (int y = 0; y < height; y++)
            {
                int my = (int)((long)y * mh / height);
                int first = spans.First[my];
                if (first < 0)
                {
                    continue;
                }

                int row = my * mw * 4;
                var line = target.Slice(y * width * 4, width * 4);
                int x0 = (int)((long)first * width / mw);
                int x1 = Math.Min(width, (int)((long)(spans.Last[my] + 1) * width / mw) + 1);
                for (int x = x0; x < x1; x++)
                {
                    int t = row + columns[x];
                    int m = tinted ? texels[t] * texels[t + 3] : texels[t + 3];
                    if (m == 0)
                    {
                        continue;
                    }

                    int p = x * 4;
                    byte r = tinted ? r8 : texels[t], g = tinted ? g8 : texels[t + 1], b = tinted ? b8 : texels[t + 2];
                    if (m == full)
                    {
                        line[p] = r;
                        line[p + 1] = g;
                        line[p + 2] = b;
                        line[p + 3] = 255;
                        continue;
                    }

                    float a = Math.Min(m * scale, 1f);
                    int dst = line[p + 3];
                    if (a >= 1f || dst == 0)
                    {
                        // Nothing below shows through: the layer's colour with its own coverage.
                        line[p] = r;
                        line[p + 1] = g;
                        line[p + 2] = b;
                        line[p + 3] = a >= 1f ? (byte)255 : ToByte(a * 255f);
                        continue;
                    }

                    float keep = dst / 255f * (1f - a);
                    float outA = a + keep;
                    float inv = 1f / outA;
                    line[p] = ToByte((r * a + line[p] * keep) * inv);
                    line[p + 1] = ToByte((g * a + line[p + 1] * keep) * inv);
                    line[p + 2] = ToByte((b * a + line[p + 2] * keep) * inv);
                    line[p + 3] = ToByte(outA * 255f);
                }
            }
        }
    }

    private static RowSpans Spans(Texture2D mask, ReadOnlySpan<byte> texels)
    {
        if (s_spans.TryGetValue(mask, out var known) && known.Version == mask.Version)
        {
            return known;
        }

        int mw = mask.Width, mh = mask.Height;
        var spans = new RowSpans(mask.Version, new int[mh], new int[mh]);
        for (int y = 0; y < mh; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < mw; x++)
            {
                if (texels[((y * mw) + x) * 4 + 3] != 0)
                {
                    if (first < 0)
                    {
                        first = x;
                    }

                    last = x;
                }
            }

            spans.First[y] = first;
            spans.Last[y] = last;
        }

        s_spans.AddOrUpdate(mask, spans);
        return spans;
    }

    private static void Resample(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int width, int height)
    {
        if (sourceWidth == width && sourceHeight == height)
        {
            source[..(width * height * 4)].CopyTo(target);
            return;
        }

        for (int y = 0; y < height; y++)
        {
            int sy = (int)((long)y * sourceHeight / height);
            for (int x = 0; x < width; x++)
            {
                int sx = (int)((long)x * sourceWidth / width);
                source.Slice((sy * sourceWidth + sx) * 4, 4).CopyTo(target.Slice((y * width + x) * 4, 4));
            }
        }
    }

    private sealed record RowSpans(int Version, int[] First, int[] Last);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
