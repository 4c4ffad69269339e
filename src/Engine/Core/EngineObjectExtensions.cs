using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Checks on engine objects that also accept null.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
