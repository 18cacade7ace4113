using BenchmarkDotNet.Running;

// "bytes": the table of bytes sent for the demo's update walk (a count, not a timing); anything else goes to BenchmarkDotNet.
if (args.FirstOrDefault() == "bytes") return Content.Bench.BytesSentReport.Run();
// "small-bundles FOLDER KEYS": writes the benchmark's build of 10 000 small bundles into FOLDER, and the public key it
// is signed with beside it (FOLDER.pub.pem), for a run of the launcher against it.
if (args is ["small-bundles", var folder, var keys])
{
    using var signing = new TestKit.TestKeys();
    Content.Bench.ManySmallBundlesBench.WriteBuild(folder, int.Parse(keys, System.Globalization.CultureInfo.InvariantCulture), signing);
    File.WriteAllText(Path.GetFullPath(folder).TrimEnd('/') + ".pub.pem", signing.PublicKeyPem);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Content.Bench.AssetBench).Assembly).Run(args);
return 0;
