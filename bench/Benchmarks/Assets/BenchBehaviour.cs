using Engine;

namespace Benchmarks.Assets;

/// <summary>A behaviour with no fields and no hooks: the cheapest component a template can hold, so a tree of them measures the tree itself.</summary>
public sealed class BenchBehaviour : Behaviour
{
}
