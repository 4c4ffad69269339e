using System.Globalization;
using Engine;

namespace Avatar.Tests.Soak;

/// <summary>
/// How long the soak tests run: a count small enough for every test run by default, the full
/// count when the environment asks for it (ORVY_SOAK_FULL=1, or ORVY_SOAK_CYCLES=N).
/// </summary>
internal static class SoakRuns
{
    /// <summary>The cycles to run: <paramref name="full"/> when asked for, otherwise <paramref name="quick"/>.</summary>
    public static int Cycles(int quick, int full)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("ORVY_SOAK_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out int asked) && asked > 0)
        {
            return asked;
        }
        return Environment.GetEnvironmentVariable("ORVY_SOAK_FULL") == "1" ? full : quick;
    }

    /// <summary>The managed heap after a full collection compacting both heaps, with the unused-asset sweep run first.</summary>
    public static long SettledHeap()
    {
        Resources.UnloadUnusedAssetsNow();
        // Capture targets are large arrays: compact their heap too, so what is left is what is held.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>A size line of this process's /proc/self/status (such as VmRSS, or VmHWM, the peak of resident memory), in bytes.</summary>
    public static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(key.Length + 1)..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no " + key + " in /proc/self/status");
    }

    /// <summary>
    /// Starts the peak of resident memory (VmHWM) afresh from the resident memory now; false where
    /// the system refuses, the peak then going on from the process's start.
    /// </summary>
    public static bool ResetPeakResident()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Resident memory of this process after a full collection that also gives the collector's
    /// free memory back to the system: without it the collector may keep a free region or two
    /// (about 15 MB) at one reading and not at the next.
    /// </summary>
    public static long SettledResident()
    {
        SettledHeap();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        return process.WorkingSet64;
    }
}
