/*
 * Checks that GL objects are refused off the context's thread and that a second context cannot
 * open beside the first.
 */
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class ContextTests(GlThread gl)
{
    [Fact]
    public void Gl_work_off_the_context_thread_is_refused()
    {
        // Once this returns, a context is open, so the refusal below concerns the thread.
        gl.Run(_ => { });
        var error = Assert.Throws<InvalidOperationException>(() => new GlRenderTarget(4, 4));
        Assert.Contains("thread", error.Message);
    }

    [Fact]
    public void A_second_context_is_refused_while_one_is_open() => gl.Run(context =>
    {
        Assert.Throws<InvalidOperationException>(() => GlContext.Open(hidden: true));
        Assert.True(context.IsOpen);
        Assert.Same(context, GlContext.Current);
    });
}
