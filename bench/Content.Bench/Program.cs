using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// "bytes": the table of bytes sent for the demo's update walk (a count, not a timing); anything else goes to BenchmarkDotNet.
if (args.FirstOrDefault() == "bytes") return Content.Bench.BytesSentReport.Run();
// Each benchmark runs in a program of its own that BenchmarkDotNet makes; it is built with the JIT settings of the
// programs that host the engine, so the content system runs here as it does in the launcher.
var hostProps = Path.Combine(TestKit.RepoFolder.Root, "src", "Engine", "Engine.Host.props");
var likeTheLauncher = Job.Default.WithArguments([new MsBuildArgument($"/p:CustomBeforeMicrosoftCommonProps={hostProps}")]).AsMutator();
BenchmarkSwitcher.FromAssembly(typeof(Content.Bench.AssetBench).Assembly).Run(args, DefaultConfig.Instance.AddJob(likeTheLauncher));
return 0;
