namespace Engine.Raylib.Gl;

/// <summary>
/// Fixed-function state for draws of this layer. Raylib's own drawing assumes alpha blending on and
/// depth testing off, so whatever changes them hands that state back with <see cref="RestoreDefaults"/>.
/// </summary>
public static unsafe class GlState
{
    /// <summary>Sets depth testing (less-or-equal), depth writes and alpha blending for the next draws.</summary>
    public static void Apply(bool depthTest, bool depthWrite, bool alphaBlend)
    {
        GlContext.RequireCurrent();
        if (depthTest)
        {
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(Gl.LessOrEqual);
        }
        else
        {
            Gl.Disable(Gl.DepthTest);
        }
        Gl.DepthMask(depthWrite ? (byte)1 : (byte)0);
        if (alphaBlend)
        {
            Gl.Enable(Gl.Blend);
            Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        }
        else
        {
            Gl.Disable(Gl.Blend);
        }
        Gl.Disable(Gl.CullFace);
    }

    /// <summary>Puts back the state Raylib's drawing expects.</summary>
    public static void RestoreDefaults() => Apply(depthTest: false, depthWrite: true, alphaBlend: true);
}
