[assembly: Engine.EngineAssembly]

namespace Engine.Tests.Support;

/// <summary>Every test touching the world statics runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}

/// <summary>Base of world tests: each starts from a fresh world and an empty hook journal.</summary>
[Collection(WorldCollection.Name)]
public abstract class WorldTest
{
    protected const float Dt = 0.1f;

    protected WorldTest()
    {
        World.Reset();
        Journal.Clear();
        EngineConsole.MessageReceived += (text, stack, kind) => Messages.Add((text, stack, kind));
    }

    /// <summary>What hooks wrote, in order, as "object:hook".</summary>
    protected static List<string> Journal => Probe.Journal;

    /// <summary>Every console message since the test started.</summary>
    protected List<(string Text, string Stack, LogKind Kind)> Messages { get; } = new();

    protected IEnumerable<(string Text, string Stack, LogKind Kind)> Exceptions => Messages.Where(m => m.Kind == LogKind.Exception);
}
