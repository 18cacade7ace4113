/*
 * Runs the command named by the first argument and reports through the exit code: 0 when it is
 * done, 2 when the arguments do not fit and the usage is printed, 1 when a BuildException is
 * thrown. For build, TakeValue and the --key step cut the options out of a copy of the arguments,
 * so that what remains must be exactly the two folders. GameModules.For then lists the extra code
 * files and ContentBuild.Build does the work; keygen goes to KeyFiles.Generate.
 */
using ContentBuilder;

const string usage = """
usage:
  ContentBuilder build <source folder> <output folder> --key <private key file>
                 [--game-module <GameScripts.dll> [--framework-module <GameCore.dll>]]
  ContentBuilder keygen <private key file> <public key file> [--force]

Keep the private key outside the repository; the program's settings carry only the public key.
--game-module puts the game's code module into the group "code" under the key "GameScripts.dll", with the
modules the launcher loads metadata for: mscorlib.dll, System.dll, System.Core.dll (from this runtime) and
GameCore.dll (from --framework-module, or beside the game module).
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
            var gameModule = TakeValue(rest, "--game-module");
            var frameworkModule = TakeValue(rest, "--framework-module");
            // An unknown or repeated option is still in the list here, so the count refuses it
            // too. --framework-module alone is refused because only GameModules.For uses it.
            if (rest.Count != 2 || (frameworkModule is not null && gameModule is null)) { Console.Error.WriteLine(usage); return 2; }
            var summary = ContentBuild.Build(rest[0], rest[1], keyFile, gameModule is null ? null : GameModules.For(gameModule, frameworkModule));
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

// Removes "option value" from the arguments and returns the value; null when the option is absent.
static string? TakeValue(List<string> args, string option)
{
    int at = args.IndexOf(option);
    if (at < 0) return null;
    // Thrown as a BuildException, so a missing value exits 1 without the usage text.
    if (at + 1 >= args.Count) throw new BuildException($"{option} needs a file path");
    var value = args[at + 1];
    args.RemoveRange(at, 2);
    return value;
}
