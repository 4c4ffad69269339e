using Engine;

namespace OpvCore;

/// <summary>
/// Resolves the class names the host sends: plain "Namespace.Class" names of the system's own
/// classes only, nothing with an assembly, generic, nested or array part.
/// </summary>
internal static class ComponentClassNames
{
    private static readonly char[] s_refused = [',', '[', ']', '+', '`', '*', '&', ' ', '/', '\\'];

    /// <summary>
    /// The class named <paramref name="name"/>; with <paramref name="colonsAsDots"/> every "::"
    /// reads as ".". Throws for a null, malformed or unknown name.
    /// </summary>
    public static Type Resolve(string? name, bool colonsAsDots)
    {
        ArgumentNullException.ThrowIfNull(name, "className");
        var fullName = colonsAsDots ? name.Replace("::", ".", StringComparison.Ordinal) : name;
        if (fullName.IndexOfAny(s_refused) >= 0 || !fullName.Contains('.', StringComparison.Ordinal))
        {
            throw new ArgumentException("\"" + name + "\" is not a plain Namespace.Class name");
        }

        var type = TypeRegistry.FindType(fullName);
        return type is not null && !type.IsNested && !type.IsGenericTypeDefinition
            ? type
            : throw new ArgumentException("no class named \"" + name + "\"");
    }
}
