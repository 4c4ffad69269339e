using System.Runtime.CompilerServices;
using OpvCore;

namespace Avatar.Tests.Native;

/// <summary>
/// Points the runtime at the stand-in built under build/native when the scripts have not already
/// done so, so the tests also run from a plain `dotnet test` after a cmake build.
/// </summary>
internal static class StandInLocator
{
    /// <summary>The folder holding the stand-in and its variants, or null when none is built.</summary>
    public static string? Directory { get; private set; }

    [ModuleInitializer]
    internal static void Locate()
    {
        // The scripts name the folder and put it on the library search path, so the default
        // search is what runs under them.
        if (Environment.GetEnvironmentVariable("ORVY_AVATAR_NATIVE_DIR") is { Length: > 0 } scripted)
        {
            Directory = scripted;
            return;
        }

        Directory = FindBuildFolder();
        if (Directory is null || Environment.GetEnvironmentVariable(OrvyAvatarNativeLibrary.PathVariable) is { Length: > 0 })
        {
            return;
        }

        var library = Path.Combine(Directory, "liborvy-avatar.so");
        if (File.Exists(library))
        {
            Environment.SetEnvironmentVariable(OrvyAvatarNativeLibrary.PathVariable, Path.GetFullPath(library));
        }
    }

    /// <summary>The full path of one of the built libraries, such as "liborvy-avatar-no-ready.so".</summary>
    public static string Library(string fileName) =>
        Directory is null
            ? throw new InvalidOperationException("the native stand-in is not built (cmake -S native/orvy-avatar -B build/native)")
            : Path.GetFullPath(Path.Combine(Directory, fileName));

    private static string? FindBuildFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "native");
            if (File.Exists(Path.Combine(candidate, "liborvy-avatar.so")))
            {
                return candidate;
            }
        }

        return null;
    }
}
