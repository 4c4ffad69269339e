using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One headless frame over a scene of many behaviours in a shallow hierarchy, the shape of a room with roles.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(100, 2000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < Behaviours; i++)
        {
            var obj = new SceneObject("Node");
            obj.AddComponent<Spinner>();
            if (i % 10 != 0)
            {
                obj.Transform.SetParent(World.Current.Scene.GetRootObjects()[0].Transform);
            }
        }
        World.Step(1f / 60f);
    }

    [Benchmark]
    public void Step() => World.Step(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += Time.DeltaTime;
            Transform.LocalRotation = MathUtil.Euler(0f, _angle, 0f);
        }
    }
}
