using System.CommandLine;
using System.Globalization;
using BuildInApp;

namespace DemoRunner;

/// <summary>What the demo runner is asked to do: the launcher's options, the server's port, and whether to rebuild.</summary>
public sealed record DemoOptions(ProgramOptions Launcher, int Port, bool Rebuild);

/// <summary>
/// The demo runner's command line: the launcher's options plus <c>--port</c> and <c>--rebuild</c>, and the
/// subcommands "build" and "watch". A new subcommand is one more <see cref="Command"/> added in <see cref="CreateRoot"/>.
/// </summary>
public static class DemoCli
{
    public static RootCommand CreateRoot(Func<DemoOptions, Task<int>> run, Func<Task<int>> build, Func<int, string?, string[], Task<int>>? watch = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(build);
        var launcher = new LauncherCli();
        var port = new Option<int>("--port")
        {
            Description = "The game server's port.",
            HelpName = "N",
            DefaultValueFactory = _ => 8880,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 65535) return n;
                r.AddError($"--port needs a port number, not '{text}'");
                return 0;
            },
        };
        var rebuild = new Option<bool>("--rebuild") { Description = "Rebuild the content even if it looks current." };
        var root = new RootCommand("The Orb Rush demo in one command: content built when stale, the game server started, the launcher run.");
        launcher.AddTo(root);
        root.Options.Add(port);
        root.Options.Add(rebuild);
        root.SetAction(r => run(new DemoOptions(launcher.Read(r), r.GetValue(port), r.GetValue(rebuild))));

        var buildCommand = new Command("build", "Only rebuild the demo's content (works while the demo and its server run).");
        buildCommand.SetAction(_ => build());
        root.Subcommands.Add(buildCommand);

        if (watch is not null)
        {
            // The game's own options pass through to each game process as they were given.
            var watchCommand = new Command("watch", "Rebuild the content when a source of the demo changes, serve it, and restart the game into it.")
            {
                TreatUnmatchedTokensAsErrors = false,
            };
            watchCommand.Options.Add(port);
            // The watch writes the game's settings file itself, from this one when it is given.
            watchCommand.Options.Add(launcher.Settings);
            watchCommand.SetAction(r => watch(r.GetValue(port), r.GetValue(launcher.Settings), r.UnmatchedTokens.ToArray()));
            root.Subcommands.Add(watchCommand);
        }
        return root;
    }
}
