using System.Diagnostics;
using OpvCore;

namespace Avatar.Tests.Player;

/// <summary>The Player run in a child process, as a user starts it, without a host library.</summary>
internal static class PlayerProcess
{
    /// <summary>A hang guard far above a run of a few hundred frames on a busy machine.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Runs the Player with <paramref name="arguments"/> in <paramref name="workingDirectory"/> (the
    /// test's own when null); neither the library path nor the override variable leads to a host library.
    /// </summary>
    public static (int Code, string Output, string Errors) Run(string? workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        start.Environment.Remove(OrvyAvatarNativeLibrary.PathVariable);
        start.Environment.Remove("LD_LIBRARY_PATH");

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the Player did not finish: " + string.Join(' ', arguments));
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
