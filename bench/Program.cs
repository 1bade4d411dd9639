/*
 * Picks one of three checks by the first argument; otherwise BenchmarkDotNet receives the
 * arguments and selects benchmarks, and the exit code is 0.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0].StartsWith("update-", StringComparison.Ordinal)) return EmberMarch.Bench.HotUpdateChecks.Run(args);
if (args.Length > 0 && args[0] == "art-town-cpu") return EmberMarch.Bench.ArtTownWindowCpu.Run(args);
if (args.Length > 0 && args[0] == "delta-sizes") return EmberMarch.Bench.DeltaChecks.Run();
BenchmarkSwitcher.FromAssembly(typeof(EmberMarch.Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
