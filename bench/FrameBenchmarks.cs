using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// One engine frame over 1,000 objects with an updating component, against a plain loop doing what the
/// frame's update phase must: the same 1,000 components through their base type, the same runnable check
/// and a virtual Update call each, inside one protected region. The rest of the frame (fixed steps,
/// routines, late update, scene loads, the draw list) is what the ratio adds.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 1000;
    private readonly ManualClock _clock = new();
    private Counter[] _components = [];

    public sealed class Counter : ScriptComponent
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        _components = new Counter[Count];
        for (int i = 0; i < Count; i++) _components[i] = new GameObject("o" + i).AddComponent<Counter>();
        EngineLoop.StepFrames(_clock, 2, 0); // past Start
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        ScriptComponent[] a = _components;
        try
        {
            for (int i = 0; i < a.Length; i++)
            {
                var b = a[i];
                if (b is not null && b.Runnable) b.Update();
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [Benchmark]
    public void EngineFrame() => EngineLoop.Step();
}
