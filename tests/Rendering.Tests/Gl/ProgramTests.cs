/*
 * Compiles shaders through GlProgram to check how failure is reported and how uniform values
 * arrive. The theory feeds it sources that fail at a known stage and inspects the
 * GlShaderException. The other test sets one uniform of each kind, blits through the program into
 * a single pixel, and reads that pixel back, with one channel standing for each value. Each body
 * goes through gl.Run, which also supplies the context.
 */
using System.Numerics;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class ProgramTests(GlThread gl)
{
    private const string PassVertex = """
        #version 330
        in vec3 in_position;
        void main() { gl_Position = vec4(in_position, 1.0); }
        """;

    private const string PassFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>
    /// Every row pairs the faulty source with one that compiles, so the expected stage in the third
    /// column can have only one cause.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPrograms => new()
    {
        { "#version 330\nvoid main() { gl_Position = undefinedThing; }", PassFragment, "vertex" },
        { PassVertex, "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = 1.0 +; }", "fragment" },
        // A declared function without a body compiles; only linking finds it missing.
        { PassVertex, "#version 330\nvec4 shade();\nout vec4 fragColor;\nvoid main() { fragColor = shade(); }", "link" },
    };

    [Theory]
    [MemberData(nameof(BrokenPrograms))]
    public void Broken_program_names_itself_its_stage_and_the_driver_log(string vertex, string fragment, string stage) => gl.Run(_ =>
    {
        var error = Assert.Throws<GlShaderException>(() => new GlProgram("broken", vertex, fragment));
        Assert.Equal(stage, error.Stage);
        Assert.Equal("broken", error.ProgramName);
        Assert.False(string.IsNullOrWhiteSpace(error.Log));
        Assert.Contains("'broken'", error.Message);
        // The log is trimmed before the search, so trailing line breaks in the driver's text don't
        // decide the result.
        Assert.Contains(error.Log.Trim(), error.Message);
    });

    [Fact]
    public void Uniforms_of_every_kind_reach_the_shader() => gl.Run(context =>
    {
        using var target = new GlRenderTarget(1, 1, GlColorFormat.Rgba8, 0);
        using var sampled = new GlRenderTarget(1, 1, GlColorFormat.Rgba8, 0);
        using var black = new GlRenderTarget(1, 1, GlColorFormat.Rgba8, 0);
        using var program = new GlProgram("uniforms", GlShaderSources.FullScreenVertex, """
            #version 330
            uniform sampler2D _MainTex;
            uniform sampler2D _Other;
            uniform float _Float;
            uniform int _Int;
            uniform vec4 _Vector;
            uniform mat4 _Matrix;
            in vec2 v_uv0;
            out vec4 fragColor;
            void main()
            {
                // Row-vector (1,0,0,0) × M is M's first row, so .y reads M12.
                float m = (_Matrix * vec4(1.0, 0.0, 0.0, 0.0)).y;
                fragColor = vec4(_Float, float(_Int) / 4.0, m, _Vector.w * texture(_Other, v_uv0).g);
            }
            """);
        sampled.Clear(0f, 1f, 0f, 1f);
        // The blit source differs from the extra sampler, so a sampler left on unit 0 shows.
        black.Clear(0f, 0f, 0f, 0f);
        var matrix = Matrix4x4.Identity;
        matrix.M12 = 0.5f;
        program.SetFloat("_Float", 0.25f);
        program.SetInt("_Int", 3);
        program.SetVector("_Vector", new Vector4(0f, 0f, 0f, 1f));
        program.SetMatrix("_Matrix", matrix);
        // Unit 3 holds green 1 and _Vector.w is 1, so alpha comes out as 1 × 1; reading the black
        // blit source instead would give 0.
        program.SetTexture("_Other", sampled.NativeId, 3);
        // Setting a name the shader lacks must not throw; its location is checked as -1 below.
        program.SetFloat("_NotInThisShader", 1f);

        context.Blitter.Blit(black.NativeId, target, program);

        // Expected bytes are the four values times 255, rounded: 0.25 gives 64, 3 / 4 gives 191,
        // M12 of 0.5 gives 128, and 1 gives 255. A transposed matrix would put 0 in blue.
        Pixels.Near((64, 191, 128, 255), Pixels.At(target.ReadPixels(), 1, 0, 0));
        Assert.Equal(-1, program.UniformLocation("_NotInThisShader"));
        Assert.True(program.HasUniform("_Matrix"));
    });
}
