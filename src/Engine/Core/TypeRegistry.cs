using System.Reflection;

[assembly: Engine.EngineAssembly]

namespace Engine;

/// <summary>
/// Finds types by "Namespace.Class" among our own loaded assemblies only: those marked with
/// <see cref="EngineAssemblyAttribute"/> or registered here. Names carrying an assembly or generic
/// part ("," or "[") are rejected, so text from files can never reach other code.
/// </summary>
public static class TypeRegistry
{
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Adds an assembly to the searched ones.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            Registered.Add(assembly);
            Cache.Clear();
        }
    }

    /// <summary>The type with this full name, or null when none of our assemblies has it or the name is not allowed.</summary>
    public static Type? FindType(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName) || fullName.Contains(',') || fullName.Contains('['))
        {
            return null;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(fullName, out var cached))
            {
                return cached;
            }
            Type? found = null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!IsOurs(assembly))
                {
                    continue;
                }
                found = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
                if (found is not null)
                {
                    break;
                }
            }
            // Misses are not cached: an assembly may still be loaded later.
            if (found is not null)
            {
                Cache[fullName] = found;
            }
            return found;
        }
    }

    /// <summary>True when the assembly is one of ours.</summary>
    public static bool IsOurs(Assembly assembly) =>
        Registered.Contains(assembly) || assembly.IsDefined(typeof(EngineAssemblyAttribute), inherit: false);
}
