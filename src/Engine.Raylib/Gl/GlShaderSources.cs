namespace Engine.Raylib.Gl;

/// <summary>
/// GLSL 3.30 sources of the built-in shaders. Mesh shaders read <c>in_position</c>, <c>in_normal</c>,
/// <c>in_uv0</c>, <c>in_color</c> and take <c>_ObjectToClip</c> (model-view-projection) and
/// <c>_ObjectToWorld</c> as row-vector matrices set through <see cref="GlProgram.SetMatrix"/>.
/// Colours are linear.
/// </summary>
public static class GlShaderSources
{
    /// <summary>
    /// The vertex stage of every full-screen pass: one triangle from three vertex ids, no buffers,
    /// passing <c>v_uv0</c> with (0,0) at the bottom-left of the destination.
    /// </summary>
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

    /// <summary>A full-screen pass that copies "_MainTex".</summary>
    public const string CopyFragment = """
        #version 330
        uniform sampler2D _MainTex;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv0);
        }
        """;

    /// <summary>A full-screen pass that shows linear "_MainTex" with the sRGB transfer curve applied.</summary>
    public const string PresentFragment = """
        #version 330
        uniform sampler2D _MainTex;
        in vec2 v_uv0;
        out vec4 fragColor;
        vec3 encode(vec3 linear)
        {
            vec3 c = clamp(linear, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
        }
        void main()
        {
            vec4 source = texture(_MainTex, v_uv0);
            fragColor = vec4(encode(source.rgb), 1.0);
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

    /// <summary>The vertex stage of the simple lit shader.</summary>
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
}
