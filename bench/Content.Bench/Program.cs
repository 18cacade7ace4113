using BenchmarkDotNet.Running;

// "bytes": the table of bytes sent for the demo's update walk (a count, not a timing); anything else goes to BenchmarkDotNet.
if (args.FirstOrDefault() == "bytes") return Content.Bench.BytesSentReport.Run();
BenchmarkSwitcher.FromAssembly(typeof(Content.Bench.AssetBench).Assembly).Run(args);
return 0;
