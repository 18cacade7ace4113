/*
 * Builds the "release" command tree and runs its subcommands against the release server. Create
 * makes the commands and their options, with AppInfo adding the app info branch, and hands each
 * runnable subcommand to Act together with a small function that does its work. When a subcommand
 * is invoked, Act checks the address and token, opens a ReleaseClient, runs that function and
 * turns a BuildException into an error line and an exit code. Changes print their result through
 * Done, while status uses Print and audit writes its own lines.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// "release ...": every operator action of the release server's page from the command line, through its API
/// (<see cref="ReleaseClient"/>). Each change prints the server's audit line; a refusal prints its reason and exits 1.
/// </summary>
public static class ReleaseCommandLine
{
    /// <summary>
    /// Options that several subcommands use. A parsed value is looked up by its option object, so
    /// the instance added to a command must be the very one its handler passes to GetValue; Create
    /// therefore makes one Shared and passes it along.
    /// </summary>
    sealed class Shared
    {
        /// <summary>
        /// Recursive lets the option, added once to "release", be given after any subcommand as
        /// well. Required makes the parser refuse a call without it before a handler runs.
        /// </summary>
        public readonly Option<string> Server = new("--server") { Description = "The release server's address.", HelpName = "URL", Required = true, Recursive = true };
        public readonly Option<string?> TokenFile = new("--token-file") { Description = $"A file holding the operator token, \"name:secret\" for a named operator (or set {PublishCommand.TokenVariable}).", HelpName = "file", Recursive = true };
        /// <summary>
        /// A subcommand with this option acts on platform 1 when none is typed. The app info
        /// commands declare their own, required one instead.
        /// </summary>
        public readonly Option<int> Platform = new("--platform") { Description = "The platform.", HelpName = "N", DefaultValueFactory = _ => 1 };
        public readonly Option<string> Channel = new("--channel") { Description = "The channel's name.", HelpName = "name", Required = true };
        public readonly Option<long> Build = new("--build") { Description = "The build's number (as publish printed it).", HelpName = "N", Required = true };
        public readonly Option<int> Percent = new("--percent") { Description = "The share of the channel's devices, 1 to 100.", HelpName = "P", Required = true };
    }

    /// <summary>The "release" command and its subcommands.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var o = new Shared();
        var release = new Command("release", "Point channels, run roll-outs, note builds and set app info on a release server, without a browser.") { o.Server, o.TokenFile };

        var status = new Command("status", "Show the builds, channels and app info.");
        Act(status, o, output, error, async (c, r, cancel) => Print(output, await c.StateAsync(cancel)));

        var audit = new Command("audit", "Show the latest audit lines.");
        var count = new Option<int>("--count") { Description = "How many lines.", HelpName = "N", DefaultValueFactory = _ => 20 };
        // Nullable, so that an absent option differs from a typed number: with null, AuditAsync
        // leaves "before" out of the query and the list starts at the newest line.
        var before = new Option<long?>("--before") { Description = "Only lines older than this one.", HelpName = "line" };
        audit.Options.Add(count);
        audit.Options.Add(before);
        Act(audit, o, output, error, async (c, r, cancel) =>
        {
            foreach (var a in (await c.AuditAsync(r.GetValue(count), r.GetValue(before), cancel)).EnumerateArray())
                output.WriteLine($"{a.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture)}  {a.GetProperty("at").GetDateTimeOffset().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC  {a.GetProperty("who").GetString()}  {a.GetProperty("what").GetString()}");
        });

        var channel = new Command("channel", "Make or delete a channel.");
        var create = new Command("create", "Make a channel on a build (only this makes one: a mistyped name elsewhere is refused).") { o.Platform, o.Channel, o.Build };
        // The "!" on the channel holds because the option is required, so the handler runs only
        // with a value. The same goes for the handlers below.
        Act(create, o, output, error, (c, r, cancel) => Done(output, c.CreateChannelAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, r.GetValue(o.Build), cancel)));
        var delete = new Command("delete", "Delete a channel that runs no roll-out.") { o.Platform, o.Channel };
        Act(delete, o, output, error, (c, r, cancel) => Done(output, c.DeleteChannelAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, cancel)));
        channel.Subcommands.Add(create);
        channel.Subcommands.Add(delete);

        var point = new Command("point", "Point a channel at a build for every device (an earlier build is a roll-back; a running roll-out ends).") { o.Platform, o.Channel, o.Build };
        Act(point, o, output, error, (c, r, cancel) => Done(output, c.PointAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, r.GetValue(o.Build), cancel)));

        var rollout = new Command("rollout", "Offer a newer build to a share of a channel's devices, and steer that roll-out.");
        var start = new Command("start", "Start a roll-out (one at a time per channel).") { o.Platform, o.Channel, o.Build, o.Percent };
        Act(start, o, output, error, (c, r, cancel) => Done(output, c.StartRolloutAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, r.GetValue(o.Build), r.GetValue(o.Percent), cancel)));
        // Takes no --build: the new share applies to the roll-out the channel already runs, whose
        // build was named at start.
        var share = new Command("share", "Change the running roll-out's share.") { o.Platform, o.Channel, o.Percent };
        Act(share, o, output, error, (c, r, cancel) => Done(output, c.SetRolloutShareAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, r.GetValue(o.Percent), cancel)));
        var finish = new Command("finish", "Give the roll-out's build to every device of the channel.") { o.Platform, o.Channel };
        Act(finish, o, output, error, (c, r, cancel) => Done(output, c.FinishRolloutAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, cancel)));
        var stop = new Command("stop", "End the roll-out; every device gets the current build again.") { o.Platform, o.Channel };
        Act(stop, o, output, error, (c, r, cancel) => Done(output, c.StopRolloutAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, cancel)));
        var plan = new Command("plan", "Set the channel's staged plan: shares its healthy roll-outs widen to by themselves, each after a time and a number of healthy trials.") { o.Platform, o.Channel };
        // Sent as typed, without being parsed here. Required means that removing the plan has to
        // be asked for with an explicit empty text and cannot happen by leaving the option out.
        var steps = new Option<string>("--steps") { Description = "The shares in percent, rising, such as \"1, 5, 25, 100\"; empty removes the plan.", HelpName = "shares", Required = true };
        // This default and the one for trials are sent even when not typed. Setting only --steps
        // "5, 100" therefore sends 60 minutes and 100 trials, whatever the channel's plan held
        // before.
        var stepMinutes = new Option<int>("--step-minutes") { Description = "Minutes a share is held before the next.", HelpName = "N", DefaultValueFactory = _ => 60 };
        var stepTrials = new Option<int>("--step-trials") { Description = "Healthy trials at a share before the next.", HelpName = "N", DefaultValueFactory = _ => 100 };
        plan.Options.Add(steps);
        plan.Options.Add(stepMinutes);
        plan.Options.Add(stepTrials);
        Act(plan, o, output, error, (c, r, cancel) => Done(output, c.SetRolloutPlanAsync(r.GetValue(o.Platform), r.GetValue(o.Channel)!, r.GetValue(steps)!, r.GetValue(stepMinutes), r.GetValue(stepTrials), cancel)));
        foreach (var sub in new[] { start, share, plan, finish, stop }) rollout.Subcommands.Add(sub);

        var note = new Command("note", "Write what is in a build (an empty text removes the note).") { o.Build };
        var text = new Option<string>("--text") { Description = "The note.", HelpName = "text", Required = true };
        note.Options.Add(text);
        Act(note, o, output, error, (c, r, cancel) => Done(output, c.NoteAsync(r.GetValue(o.Build), r.GetValue(text)!, cancel)));

        release.Subcommands.Add(status);
        release.Subcommands.Add(audit);
        release.Subcommands.Add(channel);
        release.Subcommands.Add(point);
        release.Subcommands.Add(rollout);
        release.Subcommands.Add(note);
        release.Subcommands.Add(AppInfo(o, output, error));
        return release;
    }

    /// <summary>
    /// Builds "appinfo" with its two subcommands. The shared options are passed on only so that Act
    /// can read the server and token from them.
    /// </summary>
    static Command AppInfo(Shared o, TextWriter output, TextWriter error)
    {
        var appinfo = new Command("appinfo", "Set a platform's app info (the version answer), or go back to its file.");
        // Required, unlike the shared --platform with its default of 1, so app info changes only
        // on a platform that was typed.
        var platform = new Option<int>("--platform") { Description = "The platform.", HelpName = "N", Required = true };
        // Ties each option to the JSON field it sets; the names can differ, as --store-url writes
        // "file_url". The list gives the set command its options and drives the handler's loop, so
        // a new field needs one row here, with an option of type int?, bool? or string? that the
        // switch below knows.
        var fields = new (Option Option, string Field)[]
        {
            (new Option<int?>("--version-code") { Description = "The newest app version code.", HelpName = "N" }, "version_code"),
            (new Option<string?>("--version-name") { Description = "Its name.", HelpName = "text" }, "version_name"),
            (new Option<bool?>("--force-update") { Description = "Whether older apps must update.", HelpName = "true|false" }, "force_update"),
            (new Option<string?>("--region") { Description = "The region.", HelpName = "text" }, "region"),
            (new Option<string?>("--store-url") { Description = "The store page of the app (http or https).", HelpName = "URL" }, "file_url"),
            (new Option<bool?>("--server-down") { Description = "Whether the server is down for maintenance.", HelpName = "true|false" }, "isServerDown"),
            (new Option<bool?>("--test-over") { Description = "Whether the test period is over.", HelpName = "true|false" }, "isTestOver"),
        };
        var set = new Command("set", "Change the named fields of the app info; the others keep what the server answers now.") { platform };
        foreach (var (option, _) in fields) set.Options.Add(option);
        Act(set, o, output, error, (c, r, cancel) =>
        {
            // Holds only the fields that were typed; SetAppInfoAsync lays them over the server's
            // current info.
            var changes = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var (option, field) in fields)
            {
                // Tests whether the option was given, not what its value is, so a typed empty text
                // still counts as a change while an absent option leaves the field alone.
                if (r.GetResult(option) is null) continue;
                // Picks the JSON form by the option's type. The guarded force_update case must
                // stay above the general bool? case, which would otherwise take it: --force-update
                // true is sent as the number 1, but --server-down true as the JSON value true.
                changes[field] = option switch
                {
                    Option<int?> i => JsonValue.Create(r.GetValue(i)),
                    Option<bool?> b when field == "force_update" => JsonValue.Create(r.GetValue(b) == true ? 1 : 0),
                    Option<bool?> b => JsonValue.Create(r.GetValue(b) == true),
                    Option<string?> t => JsonValue.Create(r.GetValue(t) ?? ""),
                    _ => null,
                };
            }
            // Thrown before any request is sent. It comes from inside the work function, so Act
            // prints it and exits 1, not 2.
            if (changes.Count == 0) throw new BuildException("name at least one field to change (see --help)");
            return Done(output, c.SetAppInfoAsync(r.GetValue(platform), changes, cancel));
        });
        var useFile = new Command("use-file", "Drop the app info saved on the server, so that its platform-N.json answers again.") { platform };
        Act(useFile, o, output, error, (c, r, cancel) => Done(output, c.UseAppInfoFileAsync(r.GetValue(platform), cancel)));
        appinfo.Subcommands.Add(set);
        appinfo.Subcommands.Add(useFile);
        return appinfo;
    }

    /// <summary>
    /// Awaits the change before printing, so a line appears only after the server accepted it. A
    /// refusal surfaces at the await and passes up to Act.
    /// </summary>
    static async Task Done(TextWriter output, Task<string> change) => output.WriteLine(await change);

    /// <summary>Runs a subcommand with a client: no token is bad input (exit 2); a refusal or an unreachable server exits 1.</summary>
    static void Act(Command command, Shared o, TextWriter output, TextWriter error, Func<ReleaseClient, ParseResult, CancellationToken, Task> work)
    {
        // The number this function returns becomes the command's exit code.
        command.SetAction(async (r, cancel) =>
        {
            var server = r.GetValue(o.Server)!;
            string token;
            try
            {
                // An absolute address alone is not enough: "localhost:5000" parses as one with the
                // scheme "localhost", and the scheme test turns it away.
                if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new BuildException("--server needs an http or https address");
                // A token file wins over the environment variable, which is read only when no file
                // was named.
                token = PublishCommand.Token(r.GetValue(o.TokenFile), Environment.GetEnvironmentVariable);
            }
            catch (BuildException e)
            {
                error.WriteLine("error: " + e.Message);
                error.WriteLine("Try 'ContentBuilder release --help' for the options.");
                return 2;
            }
            // Opened after the input checks, so bad input never reaches the network, and disposed
            // once the awaited work has ended.
            using var client = new ReleaseClient(server, token);
            try
            {
                // Must be awaited inside the try; returning the task would let its BuildException
                // escape the catch below.
                await work(client, r, cancel);
                return 0;
            }
            catch (BuildException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
    }

    /// <summary>
    /// Writes the server's state as three lists: builds, channels and app info. The properties read
    /// here must be present in the reply, since GetProperty throws on a missing one; only some of
    /// them may be null.
    /// </summary>
    static void Print(TextWriter output, JsonElement state)
    {
        // Converts to UTC whatever offset the server sent, so a time of 14:00 at +02:00 prints as
        // 12:00:00 UTC.
        static string T(JsonElement e) => e.GetDateTimeOffset().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        static string L(long n) => n.ToString(CultureInfo.InvariantCulture);
        output.WriteLine("builds:");
        foreach (var b in state.GetProperty("builds").EnumerateArray())
        {
            // May be null or empty; the note part of the line is then left out.
            var noteText = b.GetProperty("note").GetString();
            output.WriteLine($"  build {L(b.GetProperty("id").GetInt64())}  {T(b.GetProperty("publishedAt"))}  {b.GetProperty("bundleCount").GetInt32().ToString(CultureInfo.InvariantCulture)} bundles  by {b.GetProperty("publishedBy").GetString()}" + (string.IsNullOrEmpty(noteText) ? "" : "  note: " + noteText));
        }
        output.WriteLine("channels:");
        foreach (var c in state.GetProperty("channels").EnumerateArray())
        {
            // A channel without a current build shows "none". The kind is tested first because
            // GetInt64 throws on a JSON null.
            var current = c.GetProperty("currentBuild").ValueKind == JsonValueKind.Number ? "build " + L(c.GetProperty("currentBuild").GetInt64()) : "none";
            // nextPercent is read only when nextBuild is a number, so it may be null otherwise.
            // With current build 12 and build 15 at 25 percent, the line ends "build 12; rolling
            // out build 15 to 25 %".
            var next = c.GetProperty("nextBuild").ValueKind == JsonValueKind.Number ? $"; rolling out build {L(c.GetProperty("nextBuild").GetInt64())} to {L(c.GetProperty("nextPercent").GetInt32())} %" : "";
            output.WriteLine($"  {c.GetProperty("name").GetString()} (platform {L(c.GetProperty("platform").GetInt32())}): {current}{next}");
        }
        output.WriteLine("app info:");
        // The info is printed as raw JSON, so fields that have no option in the set command show
        // up too.
        foreach (var a in state.GetProperty("appInfo").EnumerateArray())
            output.WriteLine($"  platform {L(a.GetProperty("platform").GetInt32())} ({a.GetProperty("source").GetString()}): {a.GetProperty("info").GetRawText()}");
    }
}
