using ContentBuilder;

var usage = $"""
usage:
  ContentBuilder build <source folder> <output folder> --key <private key file>
  ContentBuilder keygen <private key file> <public key file> [--force]
{PublishCommand.Usage}

Keep the private key outside the repository; the program's settings carry only the public key.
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
            if (rest.Count != 2) { Console.Error.WriteLine(usage); return 2; }
            var summary = ContentBuild.Build(rest[0], rest[1], keyFile);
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
        case "publish":
            return await PublishCommand.RunAsync(args.Skip(1).ToList());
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
