namespace Avatar.Tests.Native;

/// <summary>Tests that share the host stand-in's process-wide event log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeCollection
{
    public const string Name = "Native";
}
