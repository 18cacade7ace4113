using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Content.Bench.AssetBench).Assembly).Run(args);
