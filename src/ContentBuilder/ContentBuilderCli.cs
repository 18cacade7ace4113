/*
 * Maps command-line arguments onto the builder's library calls and turns their outcome into text
 * and an exit code. CreateRoot assembles the command tree around two writers, which the
 * subcommands' actions capture; Run then parses the arguments and either reports the parse faults
 * or invokes the chosen action. Validators run during parsing, so a bad combination of options is
 * refused before an action starts. Exit code 0 means done, 2 means bad input and 1 means that the
 * work itself failed. Keep a new check on the side of that line where its fault belongs.
 */
using System.CommandLine;
using System.Globalization;

namespace ContentBuilder;

/// <summary>
/// The content builder's command line: the subcommands "build", "keygen", "publish" and "release". A new subcommand is one more
/// method like <see cref="BuildCommand"/>, added to the root in <see cref="CreateRoot"/>.
/// </summary>
public static class ContentBuilderCli
{
    /// <summary>The builder's command with its subcommands; output and warnings go to <paramref name="output"/> and <paramref name="error"/>.</summary>
    public static RootCommand CreateRoot(TextWriter? output = null, TextWriter? error = null)
    {
        // The writers are settled once here and captured by the actions, so a caller that passes
        // its own writers, such as a StringWriter, gets the subcommands' text there. The error
        // writer given to Run is separate and receives only parse faults.
        output ??= Console.Out;
        error ??= Console.Error;
        var root = new RootCommand("The Gravelorn content builder: content sources to a signed content build.\n"
            + "Keep the private key outside the repository; the program's settings carry only the public key.")
        {
            BuildCommand(output, error),
            KeygenCommand(output, error),
            PublishCommandLine(output, error),
            ReleaseCommandLine.Create(output, error),
        };
        return root;
    }

    /// <summary>
    /// Declares the arguments and options, attaches the validators and sets an action that fills a
    /// BuildOptions for ContentBuild.Build. An option object is also the key by which its value is
    /// looked up, so a new option must be added to the command's list as well as read in the
    /// action.
    /// </summary>
    static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var source = new Argument<string>("source folder") { Description = "Every folder directly under it is one bundle." };
        var target = new Argument<string>("output folder") { Description = "Where the catalog and the bundles are written." };
        var key = new Option<string>("--key") { Description = "The private key file to sign the catalog with.", HelpName = "private key file", Required = true };
        var level = new Option<int>("--level")
        {
            Description = $"The zstd level of the sent files and patches ({BundlePacking.MinLevel} to {BundlePacking.MaxLevel}).",
            HelpName = "N",
            DefaultValueFactory = _ => BundlePacking.DefaultLevel,
        };
        // The default is read from a fresh BuildOptions, so the command line and a direct caller
        // of the library keep the same history length without a second constant to maintain.
        var history = new Option<int>("--patch-history")
        {
            Description = "How many earlier versions of each bundle the output folder's history.json keeps to make patches from "
                + "(0: no patches). Build into the same output folder each time so the earlier bundles are there.",
            HelpName = "N",
            DefaultValueFactory = _ => new BuildOptions().PatchHistory,
        };
        // The version bounds are nullable so that an absent bound stays distinct from 0. Giving
        // only one leaves the other side open.
        var minApp = new Option<int?>("--min-app-version") { Description = "The lowest installed version code the build is for (default: any).", HelpName = "N" };
        var maxApp = new Option<int?>("--max-app-version") { Description = "The highest installed version code the build is for (default: any).", HelpName = "N" };
        var gameModule = new Option<string?>("--game-module")
        {
            Description = "The game's code module (GameScripts.dll): it goes into the group \"code\" with the modules the launcher "
                + "loads metadata for (mscorlib.dll, System.dll, System.Core.dll from this runtime, and GameCore.dll).",
            HelpName = "GameScripts.dll",
        };
        var publicKey = new Option<string?>("--public-key")
        {
            Description = "The public key the launcher trusts: the build stops unless --key is its private half.",
            HelpName = "public key file",
        };
        var frameworkModule = new Option<string?>("--framework-module")
        {
            Description = "The GameCore.dll to put beside the game module (default: the one beside it).",
            HelpName = "GameCore.dll",
        };
        // Bad values are bad input like the rest (exit code 2), not a failed build.
        level.Validators.Add(r =>
        {
            // "var l" matches whatever the value is and only names it for the message; the range
            // pattern after it decides. Both end levels are accepted.
            if (r.GetValueOrDefault<int>() is var l and (< BundlePacking.MinLevel or > BundlePacking.MaxLevel))
                r.AddError($"--level takes {BundlePacking.MinLevel} to {BundlePacking.MaxLevel}, not {l.ToString(CultureInfo.InvariantCulture)}");
        });
        // Zero passes, because it is the way to ask for no patches. ContentBuild.Build refuses a
        // negative count too, but as a BuildException, which would end in exit code 1 instead of
        // 2.
        history.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--patch-history cannot be negative"); });
        var build = new Command("build", "Build a content source folder into a signed content build.")
        {
            source, target, key, publicKey, level, history, minApp, maxApp, gameModule, frameworkModule,
        };
        build.Validators.Add(r =>
        {
            // Checks that involve two options sit on the command, where both values can be read.
            // Without this one a lone --framework-module would be silently ignored, since the
            // action looks at it only when a game module is given.
            if (r.GetValue(frameworkModule) is not null && r.GetValue(gameModule) is null) r.AddError("--framework-module needs --game-module");
            // The check needs both bounds: a minimum of 20 with a maximum of 10 is refused, 20
            // with 20 is a range of one version, and a single bound passes.
            if (r.GetValue(minApp) is { } lo && r.GetValue(maxApp) is { } hi && lo > hi)
                r.AddError($"--min-app-version {lo.ToString(CultureInfo.InvariantCulture)} is above --max-app-version {hi.ToString(CultureInfo.InvariantCulture)}");
        });
        // The folder check comes before Guarded because ContentBuild.Build reports a missing
        // source as a BuildException, which Guarded would turn into exit code 1.
        build.SetAction(r =>
        {
            // A source folder that is not there is bad input, as the game server treats its content folder.
            if (r.GetValue(source) is { } folder && !Directory.Exists(folder))
            {
                error.WriteLine($"error: source folder: there is no folder {Path.GetFullPath(folder)}");
                error.WriteLine("Try 'ContentBuilder --help' for the options.");
                return 2;
            }
            return Guarded(error, () =>
        {
            // The pair is checked before the build starts, so a wrong key stops the command while
            // the output folder is still untouched.
            if (r.GetValue(publicKey) is { } expected) KeyFiles.CheckPair(r.GetValue(key)!, expected);
            // Null carries meaning in two of these: AppVersions stays null when neither bound is
            // given, which leaves the catalog open to any version, and a null ExtraFiles adds
            // nothing to the source's own assets.
            var options = new BuildOptions
            {
                CompressionLevel = r.GetValue(level),
                PatchHistory = r.GetValue(history),
                AppVersions = r.GetValue(minApp) is null && r.GetValue(maxApp) is null ? null : new AppVersionRange(r.GetValue(minApp), r.GetValue(maxApp)),
                ExtraFiles = r.GetValue(gameModule) is { } module ? GameModules.For(module, r.GetValue(frameworkModule)) : null,
            };
            var summary = ContentBuild.Build(r.GetValue(source)!, r.GetValue(target)!, r.GetValue(key)!, options);
            // Skipped files are warnings on the error writer and do not change the exit code, so
            // the summary on the output writer stays free of them.
            foreach (var skipped in summary.Skipped)
                error.WriteLine($"warning: skipped {skipped}: names beginning with a dot are not content");
            output.WriteLine(summary);
        });
        });
        return build;
    }

    /// <summary>
    /// An existing key file is replaced only on request: the --force value is handed to
    /// KeyFiles.Generate, and a refusal that arrives as a BuildException becomes exit code 1
    /// through Guarded.
    /// </summary>
    static Command KeygenCommand(TextWriter output, TextWriter error)
    {
        var privateKey = new Argument<string>("private key file");
        var publicKey = new Argument<string>("public key file");
        var force = new Option<bool>("--force") { Description = "Replace key files that exist." };
        var keygen = new Command("keygen", "Make a signing key pair (ECDSA P-256, PEM).") { privateKey, publicKey, force };
        keygen.SetAction(r => Guarded(error, () =>
        {
            KeyFiles.Generate(r.GetValue(privateKey)!, r.GetValue(publicKey)!, r.GetValue(force));
            output.WriteLine($"Wrote the private key {r.GetValue(privateKey)} (keep it secret, outside the repository) and the public key {r.GetValue(publicKey)}.");
        }));
        return keygen;
    }

    /// <summary>
    /// Has its own error handling instead of Guarded, because the work is asynchronous and its
    /// faults split into two exit codes: 2 while the settings are gathered, 1 once the upload has
    /// begun.
    /// </summary>
    static Command PublishCommandLine(TextWriter output, TextWriter error)
    {
        var folder = new Argument<string>("build folder") { Description = "A signed content build." };
        var server = new Option<string>("--server") { Description = "The release server's address.", HelpName = "URL", Required = true };
        var tokenFile = new Option<string?>("--token-file") { Description = $"A file holding the operator token (or set {PublishCommand.TokenVariable}).", HelpName = "file" };
        // Taken only to refuse it with the reason: a token on the command line is seen by other users and shell histories.
        var token = new Option<string?>("--token") { Hidden = true };
        var note = new Option<string?>("--note") { Description = "What is in the build, shown beside it on the operator page.", HelpName = "text" };
        var publish = new Command("publish", "Upload a signed build to a release server, which checks it before accepting it.") { folder, server, tokenFile, token, note };
        publish.SetAction(async (r, cancel) =>
        {
            // Tests whether the option was given, not what it holds, and the message does not
            // repeat the value.
            if (r.GetResult(token) is not null)
            {
                error.WriteLine($"error: the token is not taken on the command line; put it in {PublishCommand.TokenVariable} or a file named by --token-file");
                error.WriteLine("Try 'ContentBuilder --help' for the options.");
                return 2;
            }
            // The parsed values are laid out as an argument list again because
            // PublishCommand.Parse takes that form and settles folder, address and token together.
            // The environment is passed to it as a lookup function.
            var args = new List<string> { r.GetValue(folder)!, "--server", r.GetValue(server)! };
            if (r.GetValue(tokenFile) is { } file) args.AddRange(["--token-file", file]);
            string buildFolder, serverUrl, secret;
            try { (buildFolder, serverUrl, secret) = PublishCommand.Parse(args, Environment.GetEnvironmentVariable); }
            catch (BuildException e)
            {
                // No token, a server that is no http address: bad input, answered as the parser answers it.
                error.WriteLine("error: " + e.Message);
                error.WriteLine("Try 'ContentBuilder --help' for the options.");
                return 2;
            }
            try
            {
                var published = await Publisher.PublishAsync(buildFolder, serverUrl, secret, cancel: cancel);
                output.WriteLine(published);
                // The note needs the build identifier that the upload returns, so it can only
                // follow it. An absent or empty note sends no request. If the note fails with one
                // of the caught exceptions, the exit code is 1 although the upload's result has
                // already been printed.
                if (r.GetValue(note) is { Length: > 0 } text)
                {
                    using var client = new ReleaseClient(serverUrl, secret);
                    output.WriteLine(await client.NoteAsync(published.Build, text, cancel));
                }
                return 0;
            }
            catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return publish;
    }

    /// <summary>Runs a subcommand's work: a build fault or a file that cannot be read or written is one "error: " line and exit code 1.</summary>
    static int Guarded(TextWriter error, Action work)
    {
        // Only the three expected kinds of exception become an error line; anything else passes
        // through, so a programming error is not mistaken for a failed build.
        try { work(); return 0; }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Parses and runs; bad input gets one "error: " line per fault, a pointer to --help, and exit code 2.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var result = command.Parse(args);
        // Without parse errors the exit code is whatever the chosen action returns. With them no
        // action runs: two faults, for example, give two "error: " lines, then the pointer to
        // --help, then 2.
        if (result.Errors.Count == 0) return result.Invoke();
        error ??= Console.Error;
        foreach (var e in result.Errors) error.WriteLine("error: " + e.Message);
        error.WriteLine("Try 'ContentBuilder --help' for the options.");
        return 2;
    }
}
