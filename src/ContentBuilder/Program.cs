using ContentBuilder;

const string usage = """
usage:
  ContentBuilder build <source folder> <output folder> --key <private key file> [--level N] [--patch-history N]
  ContentBuilder keygen <private key file> <public key file> [--force]

Keep the private key outside the repository; the program's settings carry only the public key.
--level: zstd level of the sent files (1 to 22, default 19). --patch-history: how many earlier versions of each
bundle the output folder's history.json keeps to make patches from (default 3; 0 for no patches). Build into the
same output folder each time so the earlier bundles are there.
""";

try
{
    switch (args.FirstOrDefault())
    {
        case "build":
        {
            var rest = args.Skip(1).ToList();
            int k = rest.IndexOf("--key");
            if (k < 0 || k + 1 >= rest.Count) { Console.Error.WriteLine("build needs --key <private key file>\n" + usage); return 2; }
            var keyFile = rest[k + 1];
            rest.RemoveRange(k, 2);
            var options = new BuildOptions();
            if (TakeNumber(rest, "--level") is { } level) options = options with { CompressionLevel = level };
            if (TakeNumber(rest, "--patch-history") is { } keep) options = options with { PatchHistory = keep };
            if (rest.Count != 2) { Console.Error.WriteLine(usage); return 2; }
            var summary = ContentBuild.Build(rest[0], rest[1], keyFile, options);
            Console.WriteLine(summary);
            return 0;
        }
        case "keygen":
        {
            var rest = args.Skip(1).ToList();
            bool force = rest.Remove("--force");
            if (rest.Count != 2) { Console.Error.WriteLine(usage); return 2; }
            KeyFiles.Generate(rest[0], rest[1], force);
            Console.WriteLine($"Wrote the private key {rest[0]} (keep it secret, outside the repository) and the public key {rest[1]}.");
            return 0;
        }
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}
catch (BuildException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

static int? TakeNumber(List<string> args, string name)
{
    int i = args.IndexOf(name);
    if (i < 0) return null;
    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
        throw new BuildException($"{name} needs a whole number");
    args.RemoveRange(i, 2);
    return n;
}
