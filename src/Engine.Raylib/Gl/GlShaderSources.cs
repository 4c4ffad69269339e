using Engine.Rendering;

namespace Engine.Raylib.Gl;

/// <summary>
/// GLSL 3.30 sources for the device: its own blit passes, and the built-in shader stages it draws
/// with, whose one copy lives in <see cref="BuiltinShaders"/>. Mesh shaders read <c>in_position</c>, <c>in_normal</c>,
/// <c>in_uv0</c>, <c>in_color</c> and take <c>_ObjectToClip</c> (model-view-projection) and
/// <c>_ObjectToWorld</c> as row-vector matrices set through <see cref="GlProgram.SetMatrix"/>.
/// Colours are linear.
/// </summary>
public static class GlShaderSources
{
    /// <inheritdoc cref="BuiltinShaders.FullScreenVertex"/>
    public const string FullScreenVertex = BuiltinShaders.FullScreenVertex;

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

    /// <inheritdoc cref="BuiltinShaders.UnlitColorVertex"/>
    public const string UnlitColorVertex = BuiltinShaders.UnlitColorVertex;

    /// <inheritdoc cref="BuiltinShaders.UnlitColorFragment"/>
    public const string UnlitColorFragment = BuiltinShaders.UnlitColorFragment;

    /// <inheritdoc cref="BuiltinShaders.LitVertex"/>
    public const string LitVertex = BuiltinShaders.LitVertex;

    /// <inheritdoc cref="BuiltinShaders.LitFragment"/>
    public const string LitFragment = BuiltinShaders.LitFragment;
}
