using Engine;

namespace OpvCore;

/// <summary>
/// Two worker threads that take turns on one lock: each pulses the lock's monitor and waits on it
/// (at most 10 s) five times. The console line read after starting them is read on a background
/// thread, so the engine's main thread never waits for console input.
/// </summary>
public sealed class WaitAndPulse : Behaviour
{
    private const int Turns = 5;
    private const int WaitMilliseconds = 10_000;

    protected override void Awake()
    {
        var gate = new object();
        StartBackground(() => Worker(gate), "WaitAndPulse worker 1");
        StartBackground(() => Worker(gate), "WaitAndPulse worker 2");
        StartBackground(() => Console.ReadLine(), "WaitAndPulse console");
    }

    private static void Worker(object gate)
    {
        lock (gate)
        {
            for (var i = 0; i < Turns; i++)
            {
                Monitor.Pulse(gate);
                Monitor.Wait(gate, WaitMilliseconds);
            }
        }
    }

    private static void StartBackground(Action work, string name) =>
        new Thread(() => work()) { IsBackground = true, Name = name }.Start();
}
