namespace Engine;

/// <summary>Marks an assembly as one of ours, so <see cref="TypeRegistry"/> may hand out its types by name.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class EngineAssemblyAttribute : Attribute
{
}
