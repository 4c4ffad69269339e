namespace Engine.Rendering;

/// <summary>
/// The engine's own shaders, answered by <see cref="Shader.Find"/> under their names even when
/// nothing registered them. Other shaders join through <see cref="Shader.Register"/>. Mesh shaders
/// read <c>in_position</c>, <c>in_normal</c>, <c>in_uv0</c>, <c>in_color</c> and receive
/// <c>_ObjectToClip</c>, <c>_ObjectToWorld</c>, <c>_LightDirection</c> (the world direction the light
/// travels), <c>_LightColor</c> and <c>_AmbientColor</c>; colours are linear. Full-screen shaders for
/// blits use <see cref="FullScreenVertex"/> and read "_MainTex" through <c>v_uv0</c>.
/// </summary>
public static class BuiltinShaders
{
    /// <summary>The unlit colour shader: "_Color", alpha-blended.</summary>
    public const string UnlitColor = "Unlit/Color";

    /// <summary>The simple lit shader: "_MainTex" × "_Color" under one directional light plus ambient.</summary>
    public const string Lit = "Lit/Simple";

    /// <summary>
    /// The texture combiner: three layers ("_Tex0" to "_Tex2" with "_Color0" to "_Color2")
    /// composited in that order over "_MainTex"; see <see cref="TexturesCombinerShader"/>.
    /// </summary>
    public const string TexturesCombiner = TexturesCombinerShader.Name;

    /// <summary>
    /// The display-encoding blit: each colour channel of "_MainTex", clamped to 0..1, raised to
    /// <see cref="DisplayExponent"/>; alpha kept. Blitting a linear picture through it into an 8-bit
    /// target keeps the dark tones that an 8-bit linear copy would crush. The headless device
    /// applies the same curve to its copy.
    /// </summary>
    public const string DisplayEncode = "Blit/DisplayEncode";

    /// <summary>The exponent of <see cref="DisplayEncode"/>: 1 / 2.2 in single precision.</summary>
    public const float DisplayExponent = 0.45454544f;

    /// <summary>The fragment stage of <see cref="DisplayEncode"/>.</summary>
    public const string DisplayEncodeFragment = """
        #version 330
        uniform sampler2D _MainTex;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 source = texture(_MainTex, v_uv0);
            fragColor = vec4(pow(clamp(source.rgb, 0.0, 1.0), vec3(0.45454544)), source.a);
        }
        """;

    /// <summary>The vertex stage every full-screen pass can use: one triangle, <c>v_uv0</c> (0,0) at the bottom-left.</summary>
    public const string FullScreenVertex = """
        #version 330
        out vec2 v_uv0;
        void main()
        {
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            v_uv0 = corner;
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>The vertex stage of the unlit colour shader.</summary>
    public const string UnlitColorVertex = """
        #version 330
        uniform mat4 _ObjectToClip;
        in vec3 in_position;
        void main()
        {
            gl_Position = _ObjectToClip * vec4(in_position, 1.0);
        }
        """;

    /// <summary>The fragment stage of the unlit colour shader: "_Color", meant to be drawn alpha-blended.</summary>
    public const string UnlitColorFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = _Color;
        }
        """;

    /// <summary>
    /// The vertex stage of the simple lit shader, which the lit content shaders share: world normals
    /// in <c>v_normal</c>, <c>in_uv0</c> passed on as <c>v_uv0</c>.
    /// </summary>
    public const string LitVertex = """
        #version 330
        uniform mat4 _ObjectToClip;
        uniform mat4 _ObjectToWorld;
        in vec3 in_position;
        in vec3 in_normal;
        in vec2 in_uv0;
        out vec3 v_normal;
        out vec2 v_uv0;
        void main()
        {
            // The inverse transpose keeps normals perpendicular under non-uniform scale.
            v_normal = transpose(inverse(mat3(_ObjectToWorld))) * in_normal;
            v_uv0 = in_uv0;
            gl_Position = _ObjectToClip * vec4(in_position, 1.0);
        }
        """;

    /// <summary>
    /// The fragment stage of the simple lit shader: "_MainTex" × "_Color", lit by one directional
    /// light (<c>_LightDirection</c>: the world direction the light travels; <c>_LightColor</c>, already
    /// scaled by intensity) plus <c>_AmbientColor</c>.
    /// </summary>
    public const string LitFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv0) * _Color;
            vec3 n = normalize(v_normal);
            float diffuse = max(dot(n, -normalize(_LightDirection.xyz)), 0.0);
            vec3 light = _AmbientColor.rgb + _LightColor.rgb * diffuse;
            fragColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    /// <summary>A new instance of the built-in shader of that name, or null when there is none.</summary>
    internal static Shader? Create(string name) => name switch
    {
        UnlitColor => new Shader(UnlitColor, UnlitColorVertex, UnlitColorFragment,
            [new ShaderProperty(Material.ColorProperty, ShaderPropertyKind.Color, Color.White)], BlendMode.AlphaBlend),
        Lit => new Shader(Lit, LitVertex, LitFragment,
            [
                new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture),
                new ShaderProperty(Material.ColorProperty, ShaderPropertyKind.Color, Color.White),
            ]),
        TexturesCombiner => TexturesCombinerShader.Create(),
        DisplayEncode => new Shader(DisplayEncode, FullScreenVertex, DisplayEncodeFragment,
            [new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture)]),
        _ => ContentShaders.Create(name),
    };
}
