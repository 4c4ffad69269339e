namespace Engine.Rendering;

/// <summary>
/// The shaders of the generated content, answered by <see cref="Shader.Find"/> like the built-in
/// ones so that role templates load wherever the engine runs. Each is a lit variant of the simple
/// lit shader that declares the properties the runtime reads and writes on that material: the body
/// ("_MainTex", "_Color", "_BaseColor"), the face (also "_MakeupTex", "_MakeupTexture", "_LipTex",
/// "_LipBaseColor", "_SmoothnessLip"), the eyes and the eyelashes ("_BaseMap", cut out at "_Cutoff").
/// Makeup layers multiply the skin, so an unset (white) layer changes nothing. The shadow floor's
/// shader is unlit and blended: "_Color" fades out from the centre of the texture space to its rim
/// over "_Softness" (0 hard, 1 soft all the way in). The hair shader ("_MainTex" × "_Color") runs a
/// gradient from "_RootColor" at the root (texture v = 0) to "_MainColor" at the tip (v = 1).
/// </summary>
public static class ContentShaders
{
    public const string Body = "Orvy/Body";
    public const string Face = "Orvy/Face";
    public const string Eye = "Orvy/Eye";
    public const string Eyelash = "Orvy/Eyelash";
    public const string ShadowFloor = "Orvy/ShadowFloor";
    public const string Hair = "Orvy/Hair";

    /// <summary>Every name <see cref="Create"/> answers.</summary>
    public static IReadOnlyList<string> Names { get; } = [Body, Face, Eye, Eyelash, ShadowFloor, Hair];

    private const string Vertex = BuiltinShaders.LitVertex;


    // Wrapped diffuse keeps the shadow side of skin soft instead of falling to the ambient floor.
    private const string Lighting = """
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        vec3 lightAt(vec3 normal, float wrap)
        {
            float d = dot(normalize(normal), -normalize(_LightDirection.xyz));
            return _AmbientColor.rgb + _LightColor.rgb * max((d + wrap) / (1.0 + wrap), 0.0);
        }
        """;

    private const string BodyFragment = "#version 330\n" + Lighting + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _BaseColor;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv0) * _Color * _BaseColor;
            fragColor = vec4(albedo.rgb * lightAt(v_normal, 0.35), albedo.a);
        }
        """;

    private const string FaceFragment = "#version 330\n" + Lighting + """
        uniform sampler2D _MainTex;
        uniform sampler2D _MakeupTex;
        uniform sampler2D _MakeupTexture;
        uniform sampler2D _LipTex;
        uniform vec4 _Color;
        uniform vec4 _BaseColor;
        uniform vec4 _LipBaseColor;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv0) * _Color * _BaseColor;
            float lip = texture(_LipTex, v_uv0).r * _LipBaseColor.a;
            albedo.rgb = mix(albedo.rgb, albedo.rgb * _LipBaseColor.rgb * 1.6, clamp(lip, 0.0, 1.0) * 0.6);
            vec4 makeup = texture(_MakeupTex, v_uv0);
            albedo.rgb *= mix(vec3(1.0), makeup.rgb, makeup.a);
            vec4 combined = texture(_MakeupTexture, v_uv0);
            albedo.rgb *= mix(vec3(1.0), combined.rgb, combined.a);
            fragColor = vec4(albedo.rgb * lightAt(v_normal, 0.35), albedo.a);
        }
        """;

    private const string EyeFragment = "#version 330\n" + Lighting + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv0) * _Color;
            fragColor = vec4(albedo.rgb * lightAt(v_normal, 0.6), 1.0);
        }
        """;

    private const string EyelashFragment = "#version 330\n" + Lighting + """
        uniform sampler2D _BaseMap;
        uniform vec4 _BaseColor;
        uniform float _Cutoff;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_BaseMap, v_uv0) * _BaseColor;
            if (albedo.a < _Cutoff)
            {
                discard;
            }
            fragColor = vec4(albedo.rgb * lightAt(v_normal, 1.0), 1.0);
        }
        """;

    private const string HairFragment = "#version 330\n" + Lighting + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _RootColor;
        uniform vec4 _MainColor;
        in vec3 v_normal;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 gradient = mix(_RootColor, _MainColor, clamp(v_uv0.y, 0.0, 1.0));
            vec4 albedo = texture(_MainTex, v_uv0) * _Color * gradient;
            fragColor = vec4(albedo.rgb * lightAt(v_normal, 0.5), 1.0);
        }
        """;

    private const string ShadowVertex = """
        #version 330
        uniform mat4 _ObjectToClip;
        in vec3 in_position;
        in vec2 in_uv0;
        out vec2 v_uv0;
        void main()
        {
            v_uv0 = in_uv0;
            gl_Position = _ObjectToClip * vec4(in_position, 1.0);
        }
        """;

    private const string ShadowFragment = """
        #version 330
        uniform vec4 _Color;
        uniform float _Softness;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            float r = length(v_uv0 * 2.0 - 1.0);
            float fade = 1.0 - smoothstep(1.0 - clamp(_Softness, 0.001, 1.0), 1.0, r);
            fragColor = vec4(_Color.rgb, _Color.a * fade);
        }
        """;

    /// <summary>A new instance of the content shader of that name, or null when there is none.</summary>
    public static Shader? Create(string name) => name switch
    {
        Body => new Shader(Body, Vertex, BodyFragment,
            [Texture(Material.MainTextureProperty), Colour(Material.ColorProperty), Colour("_BaseColor"), Number("_Smoothness", 0.3f)]),
        Face => new Shader(Face, Vertex, FaceFragment,
            [
                Texture(Material.MainTextureProperty), Texture("_MakeupTex"), Texture("_MakeupTexture"), Texture("_LipTex"),
                Colour(Material.ColorProperty), Colour("_BaseColor"), Colour("_LipBaseColor"),
                Number("_SmoothnessLip", 0.5f), Number("_Smoothness", 0.3f),
            ]),
        Eye => new Shader(Eye, Vertex, EyeFragment,
            [Texture(Material.MainTextureProperty), Colour(Material.ColorProperty), Number("_Smoothness", 0.9f)]),
        Eyelash => new Shader(Eyelash, Vertex, EyelashFragment,
            [Texture("_BaseMap"), Colour("_BaseColor"), Number("_Cutoff", 0.5f), Number("_Cull", 0f)]),
        ShadowFloor => new Shader(ShadowFloor, ShadowVertex, ShadowFragment,
            [new ShaderProperty(Material.ColorProperty, ShaderPropertyKind.Color, new Color(0f, 0f, 0f, 0.35f)), Number("_Softness", 0.8f)],
            BlendMode.AlphaBlend),
        Hair => new Shader(Hair, Vertex, HairFragment,
            [Texture(Material.MainTextureProperty), Colour(Material.ColorProperty), Colour("_RootColor"), Colour("_MainColor")]),
        _ => null,
    };

    private static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture);

    private static ShaderProperty Colour(string name) => new(name, ShaderPropertyKind.Color, Color.White);

    private static ShaderProperty Number(string name, float value) => new(name, ShaderPropertyKind.Float, value);
}
