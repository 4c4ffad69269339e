using System.Reflection;

namespace Engine;

/// <summary>
/// The one cache for methods the engine calls by name (delayed invocation, messages, animation
/// events). Instance methods of any visibility are found, declared on the type or a base.
/// </summary>
public static class NamedCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Most remembered misses: names come from content (animation events), so misses are unbounded.</summary>
    private const int MaxMisses = 4096;

    private static readonly Dictionary<(Type Type, string Name, Type? Argument), MethodInfo> Cache = new();
    private static readonly HashSet<(Type Type, string Name, Type? Argument)> Misses = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The method called <paramref name="name"/> that takes no parameter (when
    /// <paramref name="argumentType"/> is null) or one parameter the argument type can be passed to.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, Type? argumentType)
    {
        lock (Gate)
        {
            var key = (type, name, argumentType);
            if (Cache.TryGetValue(key, out var method))
            {
                return method;
            }
            if (Misses.Contains(key))
            {
                return null;
            }
            var found = Search(type, name, argumentType);
            if (found is not null)
            {
                // Hits are bounded by the methods our types declare.
                Cache[key] = found;
            }
            else
            {
                if (Misses.Count >= MaxMisses)
                {
                    Misses.Clear();
                }
                Misses.Add(key);
            }
            return found;
        }
    }

    /// <summary>
    /// Calls the named method on <paramref name="target"/> with the argument when it takes one, or
    /// without when it takes none. Returns false when there is no such method. Exceptions from the
    /// method are logged as kind Exception.
    /// </summary>
    public static bool TryCall(object target, string name, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var method = argument is not null ? Find(type, name, argument.GetType()) : null;
        method ??= Find(type, name, null);
        if (method is null && argument is null)
        {
            method = Find(type, name, typeof(object));
        }
        if (method is null)
        {
            return false;
        }
        Call(target, method, argument);
        return true;
    }

    internal static void Call(object target, MethodInfo method, object? argument)
    {
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            EngineConsole.LogException(e.InnerException);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private static MethodInfo? Search(Type type, string name, Type? argumentType)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (argumentType is null && parameters.Length == 0)
                {
                    return method;
                }
                if (argumentType is not null && parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(argumentType))
                {
                    return method;
                }
            }
        }
        return null;
    }
}
