using ContentBuilder;

const string usage = """
usage:
  ContentBuilder build <source folder> <output folder> --key <private key file> [--min-app-version N] [--max-app-version N]
  ContentBuilder keygen <private key file> <public key file> [--force]

Keep the private key outside the repository; the program's settings carry only the public key.
--min-app-version and --max-app-version stamp the catalog with the installed version codes it is for (default: any).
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
            int? min = VersionOption(rest, "--min-app-version"), max = VersionOption(rest, "--max-app-version");
            if (rest.Count != 2) { Console.Error.WriteLine(usage); return 2; }
            var summary = ContentBuild.Build(rest[0], rest[1], keyFile, new Engine.AppVersionRange(min, max));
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

// Takes "--name N" out of the arguments: a whole version code, or null when the option is absent.
static int? VersionOption(List<string> args, string name)
{
    int at = args.IndexOf(name);
    if (at < 0) return null;
    if (at + 1 >= args.Count || !int.TryParse(args[at + 1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var code))
        throw new BuildException($"{name} needs a whole version code");
    args.RemoveRange(at, 2);
    return code;
}
