using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BuildInApp;
using Engine.ContentDelivery;

namespace Fleet;

/// <summary>
/// One roll-out, on a compressed clock: devices arrive at a steady rate, each starts three times, a restart apart,
/// asks the server which catalog it gets (its release path, as the launcher does), and reports its boots through the
/// launcher's own report queue and sender. A device that boots the candidate when it is bad fails its trial, and its
/// next start goes back and reports it; every boot of either build also fails at the background rate.
/// </summary>
sealed class FleetRun(FleetServer server, FleetRun.Settings settings) : IDisposable
{
    FleetServer Server => server;
    Settings Options => settings;

    public sealed record Settings(int Devices, double Rate, double Restart, int Share, bool CandidateBad, double Background, int History, int Seed);

    public sealed record Result(bool Halted, double HaltSeconds, int BootedBadBeforeHalt, int BootedCandidate, int Booted, int EndOnGood, int EndOnCandidate, string? HaltLine);

    static readonly SocketsHttpHandler s_Handler = new() { MaxConnectionsPerServer = 512 };
    readonly HttpClient m_Http = new(s_Handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(30) };
    readonly ConcurrentBag<string> m_Problems = [];

    public async Task<Result> RunAsync(string queues)
    {
        var releases = server.Host.Releases;
        // The current build's own history: devices that took it before the roll-out.
        var earlier = Enumerable.Range(0, settings.History).Select(i => new Device(this, -1 - i, queues)).ToList();
        await Task.WhenAll(earlier.Select(d => DeviceAsync(d, 0, 2, haltAt: null)));
        earlier.ForEach(d => d.Dispose());
        await releases.StartRolloutAsync(1, "production", server.Candidate, settings.Share, "fleet", default);
        var clock = Stopwatch.StartNew();
        using var halt = new HaltWatch(releases);
        var watching = halt.WatchAsync(clock);
        var devices = Enumerable.Range(0, settings.Devices).Select(i => new Device(this, i, queues)).ToList();
        await Task.WhenAll(devices.Select((d, i) => DeviceAsync(d, i / settings.Rate, 3, halt)));
        halt.Stop();
        await watching;
        devices.ForEach(d => d.Dispose());
        if (!m_Problems.IsEmpty) throw new InvalidOperationException("the fleet saw faults: " + string.Join("; ", m_Problems.Take(5)));
        var audit = await releases.State.Store.AuditAsync(5);
        var line = halt.At is null ? null : audit.FirstOrDefault(a => a.Who == "health rule")?.What;
        return new Result(halt.At is not null, halt.At ?? 0, devices.Count(d => d.BadBoots.Any(t => halt.At is null || t < halt.At)),
            devices.Count(d => d.CandidateBoots > 0), devices.Count, devices.Count(d => d.Last == server.GoodHash), devices.Count(d => d.Last == server.CandidateHash), line);
    }

    public void Dispose() => m_Http.Dispose();

    static string Id(int seed, int i) => string.Create(CultureInfo.InvariantCulture, $"{seed:x8}{(uint)i:x8}{(uint)i * 2654435761u:x8}{(uint)seed ^ (uint)i:x8}");

    async Task DeviceAsync(Device device, double arriveSeconds, int starts, HaltWatch? haltAt)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(arriveSeconds));
            for (var k = 0; k < starts; k++)
            {
                if (k > 0) await Task.Delay(TimeSpan.FromSeconds(settings.Restart));
                await device.StartAsync(haltAt);
            }
        }
        catch (Exception e) { m_Problems.Add(e.Message); }
    }

    sealed class Device(FleetRun run, int n, string queues) : IDisposable
    {
        readonly string m_Id = Id(run.Options.Seed, n);
        readonly BootReporter m_Reporter = new(Path.Combine(queues, Id(run.Options.Seed, n)), GameServer.Endpoint.ReleaseContent.UrlFor(run.Server.Host.BaseUrl, 1, "production", Id(run.Options.Seed, n)), 1, s_Handler);
        readonly Random m_Random = new(HashCode.Combine(run.Options.Seed, n));
        BootOutcome? m_Undecided;
        string? m_Refused;

        public List<double> BadBoots { get; } = [];
        public int CandidateBoots { get; private set; }
        public string? Last { get; private set; }

        public void Dispose() => m_Reporter.Dispose();

        public async Task StartAsync(HaltWatch? halt)
        {
            // The start learns how the run before ended: a failed trial goes back and refuses its catalog.
            if (m_Undecided is { } failed)
            {
                m_Reporter.Queue.Add(BootReporter.ReportOf(failed with { Verdict = BootVerdict.RolledBack, RolledBackTo = run.Server.GoodHash }, null, 1, DateTimeOffset.UtcNow)!);
                m_Refused = failed.Catalog;
                m_Undecided = null;
            }
            var served = (await run.m_Http.GetStringAsync(GameServer.Endpoint.ReleaseContent.UrlFor(run.Server.Host.BaseUrl, 1, "production", m_Id) + "/catalog.hash")).Trim();
            var booted = served == m_Refused ? run.Server.GoodHash : served;
            Last = booted;
            if (booted == run.Server.CandidateHash)
            {
                CandidateBoots++;
                if (run.Options.CandidateBad) lock (BadBoots) BadBoots.Add(halt?.Elapsed ?? 0);
            }
            var fails = (booted == run.Server.CandidateHash && run.Options.CandidateBad) || m_Random.NextDouble() < run.Options.Background;
            // The hand-over: the queue goes to the server once, off the boot; then the run's own outcome.
            await m_Reporter.SendAsync();
            var outcome = new BootOutcome { Verdict = BootVerdict.Confirmed, Catalog = booted };
            if (fails) m_Undecided = outcome with { Verdict = BootVerdict.Failed, Failure = BootFailureKind.Exception, ExceptionType = "System.InvalidOperationException", GameFrame = "Probe.Start" };
            else m_Reporter.Queue.Add(BootReporter.ReportOf(outcome, 900 + m_Random.Next(400), 1, DateTimeOffset.UtcNow)!);
        }
    }

    /// <summary>Watches the channel for the halt and says when it came, counted from the roll-out's start.</summary>
    sealed class HaltWatch(GameServer.Releases.ReleaseService releases) : IDisposable
    {
        readonly CancellationTokenSource m_Stop = new();
        Stopwatch? m_Clock;

        public double? At { get; private set; }

        public double Elapsed => m_Clock?.Elapsed.TotalSeconds ?? 0;

        public async Task WatchAsync(Stopwatch clock)
        {
            m_Clock = clock;
            try
            {
                while (!m_Stop.IsCancellationRequested && At is null)
                {
                    if (releases.State.Current.Channel(1, "production") is { NextBuild: not null, NextPercent: 0 }) At = clock.Elapsed.TotalSeconds;
                    await Task.Delay(10, m_Stop.Token);
                }
            }
            catch (OperationCanceledException) { }
        }

        public void Stop() => m_Stop.Cancel();

        public void Dispose() => m_Stop.Dispose();
    }
}
