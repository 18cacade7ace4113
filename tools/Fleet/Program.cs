/*
 * Builds the command line and runs the chosen command. Options are declared once and shared where
 * commands agree on them; where the same name needs another meaning or default, as with --rate,
 * each command has its own option object. An action reads its values from the parse result, starts
 * a server, hands the work to FleetRun, IngestionLoad or KillRun, and prints the figures from the
 * result that comes back. The run command also depends on the hidden device-worker command, which
 * its worker processes execute. The exit code is 0 when the command's own check holds and 1 when
 * it does not.
 */
using LaunchKit;
using System.CommandLine;
using System.Globalization;
using Fleet;

// The fleet simulator: "run" rolls a candidate out to a fleet of devices on a compressed clock and tells whether and
// when the health rule halted it, and whether every device ended on a good build with a cache that verifies; "load"
// measures the report endpoint. Both start their own game server.
// The devices' log lines would drown the figures.
Engine.Log.EngineLog.WriteToConsole = false;

var devices = new Option<int>("--devices") { Description = "Devices in the fleet.", DefaultValueFactory = _ => 2000 };
// In-process device n first starts (n - launchers) / rate seconds into the roll-out: with the
// defaults the last one, n = 1999, comes at (1999 - 6) / 50 = 39.86 s.
var rate = new Option<double>("--rate") { Description = "Devices that start for the first time per second (the compressed clock).", DefaultValueFactory = _ => 50 };
// The wait begins when the previous start has ended, so the time between two starts is this plus
// however long the start took.
var restart = new Option<double>("--restart") { Description = "Seconds between a device's starts.", DefaultValueFactory = _ => 0.3 };
var share = new Option<int>("--share") { Description = "The roll-out's share, in per cent.", DefaultValueFactory = _ => 10 };
var good = new Option<bool>("--good-candidate") { Description = "Roll out a candidate as healthy as the current build (only the background fails)." };
// Drawn anew at each start until the device has died once; real launchers never draw.
var background = new Option<double>("--background") { Description = "The share of trials of either build whose run dies without a word (at most once a device; its next start tries again).", DefaultValueFactory = _ => 0.01 };
// These devices finish their starts before the roll-out begins. Their starts and crashes are in
// the printed totals, but not in the start percentiles or the verdict.
var history = new Option<int>("--history") { Description = "Devices that took the current build before the roll-out.", DefaultValueFactory = _ => 1000 };
var runs = new Option<int>("--runs") { Description = "Roll-outs to run, each with a fresh server and fleet.", DefaultValueFactory = _ => 1 };
var database = new Option<string?>("--database") { Description = "A PostgreSQL connection string; the server's own SQLite file without one." };
// Used only by the closed loop; once a report rate is given, POSTs leave on a timetable and this
// number has no effect.
var clients = new Option<int>("--clients") { Description = "Clients posting at once.", DefaultValueFactory = _ => 64 };
var batch = new Option<int>("--batch") { Description = "Reports per POST.", DefaultValueFactory = _ => 16 };
// Without a default this is 0 when not given, and 0 is what selects the closed loop. The rate is
// in reports, so it is divided by the batch: 8000 a second at 16 per POST is 500 POSTs a second.
var reportRate = new Option<double>("--rate") { Description = "Reports per second sent open loop, whatever the answers do; without it each client posts again once answered." };
// Counted from the end of the warm-up: with the defaults posting goes on for 2 + 10 = 12 seconds.
var seconds = new Option<double>("--seconds") { Description = "How long to post and measure.", DefaultValueFactory = _ => 10 };
var process = new Option<bool>("--process") { Description = "Post at the GameServer executable as a process of its own (with --database) rather than a server in this one." };
var warmUp = new Option<double>("--warm-up") { Description = "Seconds posted before the measured ones (the JIT and the pools settle).", DefaultValueFactory = _ => 2 };

// Launchers take the lowest device numbers, so a value at or above --devices makes the whole fleet
// launchers.
var launchers = new Option<int>("--launchers") { Description = "Devices of the fleet that are real launcher processes (headless, each with its own data folder); the rest run through the content system in worker processes.", DefaultValueFactory = _ => 6 };
var workers = new Option<int>("--workers") { Description = "Worker processes that run the other devices, one after another each (the content system is one per process).", DefaultValueFactory = _ => 8 };

// A fleet with nothing in it, or no worker to run it, would wait for ever: such values are refused before anything starts.
static void AtLeast<T>(Option<T> option, T least) where T : IComparable<T> => option.Validators.Add(r =>
{
    // CompareTo puts NaN below every number, so a NaN given for a double option is refused here
    // too.
    if (r.GetValueOrDefault<T>().CompareTo(least) < 0) r.AddError(string.Create(CultureInfo.InvariantCulture, $"{option.Name} must be at least {least}"));
});
AtLeast(devices, 1);
AtLeast(runs, 1);
AtLeast(workers, 1);
AtLeast(launchers, 0);
AtLeast(history, 0);
AtLeast(share, 1);
AtLeast(restart, 0);
AtLeast(background, 0);
// Zero is excluded because arrival times are divided by the rate. The negated comparison also
// catches NaN, for which "<= 0" would be false.
rate.Validators.Add(r => { if (!(r.GetValueOrDefault<double>() > 0)) r.AddError("--rate must be more than 0"); });
// A second validator beside the lower bound above; together they keep the share within 1 to 100.
share.Validators.Add(r => { if (r.GetValueOrDefault<int>() > 100) r.AddError("--share is a per cent, at most 100"); });
background.Validators.Add(r => { if (r.GetValueOrDefault<double>() > 1) r.AddError("--background is a share, at most 1"); });

var run = new Command("run", "Roll a candidate out to a fleet and watch the health rule.") { devices, rate, restart, share, good, background, history, runs, database, launchers, workers };
run.SetAction(async (parse, cancel) =>
{
    // Halts are only reported; the failed count alone decides the exit code.
    var (halts, failed) = (0, 0);
    for (var i = 0; i < parse.GetValue(runs); i++)
    {
        var bad = !parse.GetValue(good);
        // Declared inside the loop, so each server is disposed and its folder deleted before the
        // next roll-out starts. The rule judges every 50 ms to keep up with the compressed clock,
        // and the address limits are raised because the whole fleet reports from one machine.
        await using var server = await FleetServer.StartAsync(parse.GetValue(database), h => { h.JudgeEvery = TimeSpan.FromMilliseconds(50); h.AddressBurst = 1_000_000; h.AddressPerSecond = 1_000_000; }, bad);
        // The seed is 27 for the first roll-out, 28 for the next, and so on: device ids and
        // background draws differ between roll-outs but repeat when the command is run again.
        var settings = new FleetRun.Settings(parse.GetValue(devices), parse.GetValue(rate), parse.GetValue(restart), parse.GetValue(share),
            bad, parse.GetValue(background), parse.GetValue(history), 27 + i, parse.GetValue(launchers), parse.GetValue(workers));
        var r = await new FleetRun(server, settings).RunAsync();
        if (r.Halted) halts++;
        if (!r.AllGood) failed++;
        // A device counts as before the halt when one of its bad starts began before it; without a
        // halt, every device that booted the bad candidate counts. 40 of 2000 prints as 2.00 %.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run {i + 1}: {(r.Halted ? $"halted after {r.HaltSeconds:0.00} s" : "not halted")}; {(bad ? $"{r.BootedBadBeforeHalt} of {r.Devices} devices booted the bad candidate before the halt ({100.0 * r.BootedBadBeforeHalt / r.Devices:0.00} %), {r.BootedCandidate} at all" : $"{r.BootedCandidate} of {r.Devices} devices booted the candidate")}"));
        // Two separate tallies: the trials are read from the server's store, the deaths are
        // counted here from the workers' answers.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  trials counted by the server: the candidate {r.CandidateTrials.Failed} failed of {r.CandidateTrials.Trials}, the current build {r.CurrentTrials.Failed} failed of {r.CurrentTrials.Trials}; runs that died on trial (the background): {r.Crashes.Candidate} on the candidate, {r.Crashes.Current} on the current build"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {r.OnGood} of {r.Devices} devices end on a good build, {r.Verified} caches verify; {r.Launchers} real launchers ({r.LauncherStarts} starts, {r.LaunchersOnCandidate} booted the candidate, {r.LaunchersOnGood} end on a good build)"));
        // The number of starts includes the history devices and the launchers, while the
        // percentiles cover only in-process starts of the roll-out itself.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {r.Starts} starts in {r.Seconds:0.0} s; an in-process start took p50 {r.StartP50Ms:0} ms, p99 {r.StartP99Ms:0} ms (a free worker waited for included)"));
        if (r.HaltLine is not null) Console.WriteLine("  audit: " + r.HaltLine);
        foreach (var p in r.Problems.Take(5)) Console.WriteLine("  problem: " + p);
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{halts} of {parse.GetValue(runs)} roll-outs halted; {failed} runs with a device not on a good build or a cache that does not verify"));
    return failed == 0 ? 0 : 1;
});

// These names must match the arguments FleetRun gives its worker pool; --bad is passed only when
// the candidate is bad.
var serverUrl = new Option<string>("--server") { Required = true };
var key = new Option<string>("--key") { Required = true };
var builtIn = new Option<string>("--builtin") { Required = true };
var badCatalog = new Option<string?>("--bad");
var worker = new Command("device-worker", "Runs devices of a fleet one after another, a job a line on standard input (started by run).") { serverUrl, key, builtIn, badCatalog };
worker.Hidden = true;
// --key is a path, and the device gets the text of that file.
worker.SetAction(parse => DeviceWorker.Run(new InProcessDevice(parse.GetValue(serverUrl)!, File.ReadAllText(parse.GetValue(key)!), parse.GetValue(builtIn)!, parse.GetValue(badCatalog))));

var load = new Command("load", "Post boot reports as fast as the clients can, and check that the store counted exactly what was acknowledged.") { clients, batch, seconds, warmUp, database, reportRate, process };
load.SetAction(async (parse, cancel) =>
{
    var db = parse.GetValue(database);
    // The counted callback is called twice, after the load and again after the resending, so it
    // must read the store afresh each time.
    IngestionLoad Load(string url, string catalog, Func<Task<long>> counted) => new(url, catalog, counted, parse.GetValue(clients), parse.GetValue(batch),
        TimeSpan.FromSeconds(parse.GetValue(seconds)), parse.GetValue(reportRate), TimeSpan.FromSeconds(parse.GetValue(warmUp)));
    IngestionLoad.Result r;
    // May be null, which await using accepts; the report below is then skipped.
    await using var waits = WaitSampler.Start(db);
    if (parse.GetValue(process))
    {
        if (db is null)
        {
            Console.Error.WriteLine("error: --process runs the server on PostgreSQL: give --database");
            return 2;
        }
        using var http = new HttpClient();
        var (server, catalog) = await ServerProcess.StartAsync(db, http);
        // This sums the boots of the whole table, so the final check can hold only on a database
        // without earlier counts.
        await using (server) r = await Load(server.BaseUrl, catalog, async () => (await KillRun.CountedAsync(db)).Boots).RunAsync();
    }
    else
    {
        await using var server = await FleetServer.StartAsync(db, h => { h.AddressBurst = 1_000_000; h.AddressPerSecond = 1_000_000; });
        var timings = server.Host.ReportTimings!;
        // Baselines captured by the callback below, which overwrites them when the warm-up ends.
        var (pausedBefore, gen0, gen2) = (TimeSpan.Zero, 0, 0);
        // Only the current build's hours are summed, since every report posted carries its catalog
        // hash.
        r = await Load(server.Host.BaseUrl, server.GoodHash, async () =>
        {
            var data = await ((GameServer.Health.IHealthStore)server.Host.Releases.State.Store).HealthAsync(1, "production", 0);
            return data.Hours.Where(h => h.Build == server.Good).Sum(h => h.Boots);
        }).RunAsync(() =>
        {
            // Runs on a pool thread while posting continues; the load awaits it before it returns,
            // so the baselines are set when they are read.
            timings.Reset();
            (pausedBefore, gen0, gen2) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(2));
        });
        var t = timings.Read();
        // The generation 0 count includes collections of higher generations, so it is the total,
        // and generation 2 gives the full ones. The span reaches past the load and includes the
        // resending.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"this process (server and clients): garbage collections paused it {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms in all ({GC.CollectionCount(0) - gen0} collections, {GC.CollectionCount(2) - gen2} full)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"batches: {t.Batches}, {t.MeanReports:0} reports each on average; queued to written p50 {t.WaitP50Ms:0.0} ms, p99 {t.WaitP99Ms:0.0} ms; write and commit p50 {t.CommitP50Ms:0.0} ms, p99 {t.CommitP99Ms:0.0} ms, most {t.CommitMaxMs:0.0} ms"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Measured} reports measured over {r.Seconds:0.0} s: {r.Measured / r.Seconds:0} reports/s ({r.Reports} in {r.Posts} POSTs with the warm-up); POST latency p50 {r.P50Ms:0.0} ms, p99 {r.P99Ms:0.0} ms; {r.Failures} POSTs refused; at most {r.MostInFlight} POSTs in flight"));
    if (waits is not null)
    {
        var (busy, seen) = await waits.StopAsync();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"database sessions busy: {busy:0.00} on average; of them ")
            + string.Join(", ", seen.Take(6).Select(w => string.Create(CultureInfo.InvariantCulture, $"{w.Wait} {100 * w.Share:0} %"))));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"counted {r.Counted} of {r.Reports} acknowledged; {r.Resent} acknowledged POSTs sent again: {(r.ResentRefused ? "all refused as counted before" : "NOT all refused")}, counted afterwards {r.CountedAfter}"));
    // Three things must hold: the store has exactly the acknowledged reports, each resent batch
    // got a conflict, and the resending left the count unchanged. At most 2000 batches are kept
    // for resending, so a long load repeats only part of its POSTs.
    return r.Counted == r.Reports && r.ResentRefused && r.CountedAfter == r.Counted ? 0 : 1;
});

var killDatabase = new Option<string>("--database") { Description = "A PostgreSQL connection string, to a database of its own.", Required = true };
var killRate = new Option<double>("--rate") { Description = "Reports per second sent open loop until the kill.", DefaultValueFactory = _ => 20000 };
// The kill is awaited even when it is due after the load ends; then no POST of the load is cut off
// by it.
var killAfter = new Option<double>("--kill-after") { Description = "Seconds of load before the server is killed.", DefaultValueFactory = _ => 5 };
var killSeconds = new Option<double>("--seconds") { Description = "How long the load runs, the kill and the restart in the middle of it.", DefaultValueFactory = _ => 10 };
var kill = new Command("kill", "Post reports at a game server process, SIGKILL it mid-load, start it again, send again what was not answered, and check that every report counted once.")
    { killDatabase, batch, killRate, killAfter, killSeconds };
kill.SetAction(async (parse, cancel) =>
{
    KillRun.Result r;
    try
    {
        // At the default rate and batch this is 20000 / 16 = 1250 POSTs a second, which keep
        // leaving while the server is down.
        r = await new KillRun(parse.GetValue(killDatabase)!, parse.GetValue(batch), parse.GetValue(killRate), TimeSpan.FromSeconds(parse.GetValue(killAfter)),
        TimeSpan.FromSeconds(parse.GetValue(killSeconds))).RunAsync();
    }
    catch (Exception e) when (e is InvalidOperationException or TimeoutException or HttpRequestException or Npgsql.NpgsqlException)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Sent} reports posted, {r.Answered} acknowledged ({r.Refused} POSTs refused); in flight at the kill (their batch gathering or being written, never answered): {r.InFlightPosts} POSTs, {r.InFlightPosts * parse.GetValue(batch)} reports"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"started again {r.DownSeconds:0.0} s after the kill; {r.WhileDownPosts} POSTs found no server meanwhile, {r.LostLater} went unanswered after; at the end, sent again {r.ResentNew + r.ResentBefore + r.ResentOther} unanswered POSTs: {r.ResentNew} counted now ({r.ResentAdded} reports), {r.ResentBefore} refused as counted before the kill, {r.ResentOther} otherwise"));
    // Sent counts a report at its first POST only, so equal totals mean that nothing was lost or
    // doubled. A resent batch refused as a conflict is fine: it was stored and only its answer was
    // lost. Ten seconds at 20000 a second should give about 200000 in all three totals.
    var ok = r.CountedBoots == r.Sent && r.RawReports == r.Sent && r.ResentOther == 0 && r.LostLater == 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"the store counted {r.CountedBoots} boots and keeps {r.RawReports} reports of {r.Sent} sent: {(ok ? "every report once, none lost, none twice" : "NOT every report once")}"));
    return ok ? 0 : 1;
});

var root = new RootCommand("Gravelorn fleet simulator: roll-outs against a real game server, and the report endpoint under load.") { run, load, kill, worker };
// The action's return value becomes the exit code of the process.
return await root.Parse(args).InvokeAsync();
