using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.IdleFrameBench).Assembly).Run(args);
