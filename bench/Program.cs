using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(EmberMarch.Bench.FrameBenchmarks).Assembly).Run(args);
