namespace Engine.Tests.Animation;

/// <summary>Tests that step the one process-wide world run one at a time, each on a fresh world.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "Animation world";
}

[Collection(WorldCollection.Name)]
public abstract class WorldTest
{
    protected WorldTest()
    {
        World.Reset();
    }
}
