namespace Engine.Raylib.Gl;

/// <summary>
/// Draws full-screen passes: a source texture through a program into a target, and the sRGB
/// presentation of a linear texture into the window. Obtained from <see cref="GlContext.Blitter"/>.
/// </summary>
public sealed unsafe class GlBlitter : IDisposable
{
    /// <summary>The sampler name every blit program receives its source through.</summary>
    public const string SourceName = "_MainTex";

    private readonly GlProgram present;
    private readonly GlProgram copy;
    private uint emptyVertexArray;

    internal unsafe GlBlitter()
    {
        present = new GlProgram("present", GlShaderSources.FullScreenVertex, GlShaderSources.PresentFragment);
        copy = new GlProgram("copy", GlShaderSources.FullScreenVertex, GlShaderSources.CopyFragment);
        // Core profiles refuse to draw without a vertex array, even when the shader reads no attributes.
        uint name;
        Gl.GenVertexArrays(1, &name);
        emptyVertexArray = name;
    }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="target"/> through
    /// <paramref name="program"/> (a copy when null), with the source bound as "_MainTex" on texture
    /// unit 0. Other samplers the program reads must be set on units 1 and up beforehand. No blending,
    /// no depth test: the target's colour is replaced.
    /// </summary>
    public void Blit(uint source, GlRenderTarget target, GlProgram? program = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (source != 0 && source == target.NativeId)
        {
            throw new ArgumentException("A blit cannot read the texture it writes.", nameof(source));
        }
        target.Bind();
        Draw(source, program ?? copy);
    }

    /// <summary>Draws a linear texture over the bound destination with the sRGB curve applied.</summary>
    internal void Present(uint source) => Draw(source, present);

    /// <summary>Frees the built-in programs and the vertex array.</summary>
    public unsafe void Dispose()
    {
        if (emptyVertexArray == 0)
        {
            return;
        }
        present.Dispose();
        copy.Dispose();
        var name = emptyVertexArray;
        Gl.DeleteVertexArrays(1, &name);
        emptyVertexArray = 0;
    }

    private void Draw(uint source, GlProgram program)
    {
        ObjectDisposedException.ThrowIf(emptyVertexArray == 0, this);
        GlContext.RequireCurrent();
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.Blend);
        Gl.Disable(Gl.CullFace);
        program.Use();
        program.SetTexture(SourceName, source, 0);
        Gl.BindVertexArray(emptyVertexArray);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        GlState.RestoreDefaults();
        Gl.Check("blitting through", program.Name);
    }
}
