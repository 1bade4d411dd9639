using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// One engine frame over 1,000 objects with an updating component, against a plain loop making the
/// same 1,000 virtual calls on the same components (so both walk the same memory).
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
        protected override void Update() => Ticks++;
        public void CallUpdate() => Update();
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
        var a = _components;
        for (int i = 0; i < a.Length; i++) a[i].CallUpdate();
    }

    [Benchmark]
    public void EngineFrame() => EngineLoop.Step();
}
