using OpvCore;

namespace Avatar.Tests.Player;

/// <summary>The Player run in a child process, as a user starts it, without a host library.</summary>
internal static class PlayerProcess
{
    /// <summary>
    /// Runs the Player with <paramref name="arguments"/> in <paramref name="workingDirectory"/> (the
    /// test's own when null); neither the library path nor the override variable leads to a host library.
    /// </summary>
    public static (int Code, string Output, string Errors) Run(string? workingDirectory, params string[] arguments) =>
        ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Player.dll"), arguments, start =>
        {
            if (workingDirectory is not null)
            {
                start.WorkingDirectory = workingDirectory;
            }
            start.Environment.Remove(OrvyAvatarNativeLibrary.PathVariable);
            start.Environment.Remove("LD_LIBRARY_PATH");
        });
}
