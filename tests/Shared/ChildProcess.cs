using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// How long a test waits for another thread or process before it calls it hung. No honest run comes
/// near it, however loaded the machine (the slowest child, a content build, takes about a minute
/// there): it turns a hang into a failure and never decides anything else.
/// </summary>
public static class HangGuard
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);
}

/// <summary>Runs a program of the solution in a child process, as a user would, and answers its exit code and what it wrote.</summary>
public static class ChildProcess
{
    /// <summary>
    /// Starts <paramref name="assembly"/> through the runtime that runs the tests, with
    /// <paramref name="arguments"/>; <paramref name="prepare"/> may change the environment first.
    /// A child still running at the hang guard is killed and the test fails.
    /// </summary>
    public static (int Code, string Output, string Errors) Run(string assembly, IEnumerable<string> arguments, Action<ProcessStartInfo>? prepare = null) =>
        RunProgram(Environment.ProcessPath ?? "dotnet", ["exec", assembly, .. arguments], prepare);

    /// <summary>As <see cref="Run"/>, for a program started on its own: a published program, a script interpreter.</summary>
    public static (int Code, string Output, string Errors) RunProgram(string program, IEnumerable<string> arguments, Action<ProcessStartInfo>? prepare = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        prepare?.Invoke(start);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard.Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail(Path.GetFileName(program) + " " + string.Join(' ', start.ArgumentList) + " did not finish within " + HangGuard.Limit);
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
