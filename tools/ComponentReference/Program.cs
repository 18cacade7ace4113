// Regenerates docs/components.md from the engine's component types:
//   dotnet run --project tools/ComponentReference [-- output path]
var output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "docs", "components.md");
File.WriteAllText(output, ComponentReference.Generate());
Console.WriteLine("wrote " + output);
return 0;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Gravelorn.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run this inside the repository (no Gravelorn.slnx above the current folder)");
}
