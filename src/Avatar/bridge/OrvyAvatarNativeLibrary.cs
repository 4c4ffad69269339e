using System.Reflection;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>
/// The host library "orvy-avatar", loaded once per process on first need. The environment
/// variable <see cref="PathVariable"/>, when set, names the full path of the library to load
/// instead of the default search. A failed load is kept as well and never retried.
/// </summary>
internal static class OrvyAvatarNativeLibrary
{
    /// <summary>The library's name for the default search.</summary>
    public const string Name = "orvy-avatar";

    /// <summary>The environment variable that overrides the default search with a full path.</summary>
    public const string PathVariable = "ORVY_AVATAR_NATIVE_LIB";

    private static readonly Lazy<(nint Handle, string? Failure)> s_library = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library's handle, or 0 when it could not be loaded.</summary>
    public static nint Handle => s_library.Value.Handle;

    /// <summary>Why the library could not be loaded; null when it is loaded.</summary>
    public static string? LoadFailure => s_library.Value.Failure;

    /// <summary>The address of an exported function, or 0 when the library or the export is missing.</summary>
    public static nint Resolve(string name)
    {
        var handle = Handle;
        return handle != 0 && NativeLibrary.TryGetExport(handle, name, out var address) ? address : 0;
    }

    private static (nint, string?) Load()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(path))
        {
            // A relative path would resolve against whatever the working directory happens to be.
            if (!Path.IsPathFullyQualified(path))
            {
                return (0, $"{PathVariable} must be a full path, got \"{path}\"");
            }

            return NativeLibrary.TryLoad(path, out var fromPath)
                ? (fromPath, null)
                : (0, $"cannot load {path} (from {PathVariable})");
        }

        return NativeLibrary.TryLoad(Name, typeof(OrvyAvatarNativeLibrary).Assembly, null, out var handle)
            ? (handle, null)
            : (0, $"cannot find the native library {Name}");
    }
}
