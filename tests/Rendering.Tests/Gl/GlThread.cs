using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

/// <summary>
/// One dedicated thread that opens a hidden GL context and runs every piece of GL work handed to it.
/// xunit may run consecutive test methods on different pool threads, so tests never touch GL directly:
/// they pass their body to <see cref="Run"/>, which waits for it and rethrows its failure.
/// </summary>
public sealed class GlThread : IDisposable
{
    public const int WindowWidth = 320;
    public const int WindowHeight = 240;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private GlContext? context;

    public GlThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "GL" };
        thread.Start();
        Run(_ => { });
    }

    public void Run(Action<GlContext> body) => Run<object?>(c =>
    {
        body(c);
        return null;
    });

    public T Run<T>(Func<GlContext, T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                context ??= GlContext.Open(WindowWidth, WindowHeight, "Rendering.Tests", hidden: true);
                done.SetResult(body(context));
            }
            catch (Exception error)
            {
                done.SetException(error);
            }
        });
        try
        {
            return done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException error) when (error.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(error.InnerException);
            throw;
        }
    }

    public void Dispose()
    {
        if (context != null)
        {
            Run(c => c.Dispose());
        }
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlThread>
{
    public const string Name = "GL";
}
