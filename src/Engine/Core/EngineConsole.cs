using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's console. Every message is raised on <see cref="MessageReceived"/>, subscribers
/// called in subscription order; a subscriber that throws does not keep the others from hearing it.
/// Errors and exceptions carry stack text; plain logs and warnings carry an empty one. Messages
/// logged from other threads are queued and raised on the main thread at the start of the next frame.
/// </summary>
public static class EngineConsole
{
    private const int MaxNesting = 8;

    private static readonly List<LogMessageHandler> Subscribers = new();
    private static readonly Queue<(string Condition, string Stack, LogKind Kind)> FromOtherThreads = new();

    [ThreadStatic]
    private static int _nesting;

    /// <summary>Raised for every message, on the thread that logged it (the main thread in practice).</summary>
    public static event LogMessageHandler MessageReceived
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Subscribers.Add(value);
        }
        remove => Subscribers.Remove(value);
    }

    /// <summary>When set, every message is also written to the standard error stream.</summary>
    public static bool EchoToStandardError { get; set; }

    public static void Log(string message) => Raise(message, string.Empty, LogKind.Log);

    public static void LogWarning(string message) => Raise(message, string.Empty, LogKind.Warning);

    public static void LogError(string message) => Raise(message, CallerStack(), LogKind.Error);

    /// <summary>Logs a failed assertion with the caller's stack.</summary>
    public static void LogAssertion(string message) => Raise(message, CallerStack(), LogKind.Assert);

    /// <summary>Logs an exception as kind Exception: its type and message as text, its own stack as stack text.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = exception.GetType().FullName + ": " + exception.Message;
        string stack = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
        {
            stack += Environment.NewLine + "Inner " + inner.GetType().FullName + ": " + inner.Message
                + Environment.NewLine + inner.StackTrace;
        }
        Raise(text, stack, LogKind.Exception);
    }

    /// <summary>Raises a message of any kind with the given stack text.</summary>
    public static void Raise(string condition, string stackTrace, LogKind kind)
    {
        condition ??= string.Empty;
        stackTrace ??= string.Empty;
        if (EchoToStandardError)
        {
            Console.Error.WriteLine("[" + kind.ToString() + "] " + condition);
        }
        if (!World.IsMainThread)
        {
            lock (FromOtherThreads)
            {
                FromOtherThreads.Enqueue((condition, stackTrace, kind));
            }
            return;
        }
        Deliver(condition, stackTrace, kind);
    }

    /// <summary>Raises the messages other threads logged since the last call; called by the frame loop.</summary>
    internal static void DrainOtherThreads()
    {
        while (true)
        {
            (string Condition, string Stack, LogKind Kind) message;
            lock (FromOtherThreads)
            {
                if (!FromOtherThreads.TryDequeue(out message))
                {
                    return;
                }
            }
            // Echoed already when it was logged; only the subscribers have yet to hear it.
            Deliver(message.Condition, message.Stack, message.Kind);
        }
    }

    internal static void Reset()
    {
        Subscribers.Clear();
        lock (FromOtherThreads)
        {
            FromOtherThreads.Clear();
        }
    }

    /// <summary>Calls every subscriber with one message, on the main thread.</summary>
    private static void Deliver(string condition, string stackTrace, LogKind kind)
    {
        // A subscriber that logs from inside its handler must not recurse without end.
        if (_nesting >= MaxNesting)
        {
            return;
        }
        _nesting++;
        try
        {
            int count = Subscribers.Count;
            for (int i = 0; i < count && i < Subscribers.Count; i++)
            {
                try
                {
                    Subscribers[i](condition, stackTrace, kind);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine("A console subscriber threw: " + e);
                }
            }
        }
        finally
        {
            _nesting--;
        }
    }

    private static string CallerStack() => new StackTrace(2, true).ToString();
}
