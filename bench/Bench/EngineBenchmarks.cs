/*
 * Times one step of a world filled with spinning components, and separately a burst of 1,000
 * instantiations and destructions in that same world, which Setup builds beforehand and both
 * benchmarks share.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Cost of one frame with many trivial components, and of instantiating and destroying objects.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private World world = null!;
    private Template template = null!;

    [Params(1_000, 10_000)]
    public int Components;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        /// <summary>
        /// A single addition, so the frame time is nearly all the engine's cost of calling each
        /// component.
        /// </summary>
        protected override void OnFrame() => Angle += 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        using (world.Enter())
            for (int i = 0; i < Components; i++) world.CreateObject("o" + i).AddComponent<Spinner>();
        template = new Template("t", go => go.AddComponent<Spinner>());
        for (int i = 0; i < 10; i++) world.Step(); // steady state
    }

    [Benchmark]
    public void Frame() => world.Step();

    [Benchmark]
    public void InstantiateAndDestroy1000()
    {
        using (world.Enter())
        {
            for (int i = 0; i < 1000; i++) world.Destroy(world.Instantiate(template));
        }
        // Steps the Setup objects too, so this result includes a whole frame's cost and depends on
        // Components.
        world.Step();
    }
}
