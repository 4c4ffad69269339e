using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Named pipes for tests of paths that must never be opened: opening one for reading blocks until
/// a writer comes. <see cref="Guard"/> runs a call on the calling thread and, should the call still
/// be blocked at the hang guard, opens the pipe for writing, which lets the call go on and fail the test.
/// </summary>
public static class NamedPipe
{
    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void Create(string path)
    {
        if (mkfifo(path, 0b110_000_000) != 0)
        {
            throw new IOException("mkfifo failed for " + path + ": errno " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>
    /// Runs <paramref name="call"/> with <paramref name="pipe"/> watched; true when the call ended
    /// by itself, false when it ended only because a writer opened the pipe at the hang guard.
    /// </summary>
    public static bool Guard(string pipe, Action call)
    {
        using var done = new ManualResetEventSlim();
        bool released = false;
        var guard = new Thread(() =>
        {
            if (!done.Wait(HangGuard.Limit))
            {
                released = true;
                using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
            }
        })
        { IsBackground = true };
        guard.Start();
        try
        {
            call();
        }
        finally
        {
            done.Set();
            guard.Join();
        }
        return !released;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
