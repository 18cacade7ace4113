using LaunchKit;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using GameServer.Releases;

namespace Fleet;

/// <summary>
/// One roll-out, on a compressed clock: devices arrive at a steady rate, each with its own folder (data folder and
/// download cache) and the same built-in build, and start a restart apart: at least three times, and on until they
/// run a good build. Most run through the real content system in worker processes (<see cref="InProcessDevice"/>);
/// a share are real launcher processes (<see cref="LauncherDevice"/>). A device that boots the candidate when it is bad
/// fails its trial, and its next start goes back and reports it; a trial of either build also dies without a word at
/// the background rate (once a device: its next start tries the build again). At the end every device's cache is
/// checked from the cache alone.
/// </summary>
sealed class FleetRun(FleetServer server, FleetRun.Settings settings)
{
    public sealed record Settings(int Devices, double Rate, double Restart, int Share, bool CandidateBad, double Background, int History, int Seed, int Launchers, int Workers);

    public sealed record Result(bool Halted, double HaltSeconds, int BootedBadBeforeHalt, int BootedCandidate, int Devices, int OnGood, int Verified,
        int Launchers, int LaunchersOnGood, int LauncherStarts, int LaunchersOnCandidate, (long Failed, long Trials) CandidateTrials, (long Failed, long Trials) CurrentTrials, (int Candidate, int Current) Crashes, int Starts, double StartP50Ms, double StartP99Ms, double Seconds, string? HaltLine, IReadOnlyList<string> Problems)
    {
        /// <summary>Every device ended on a good build with a cache that verifies.</summary>
        public bool AllGood => OnGood == Devices && Verified == Devices;
    }

    static readonly TimeSpan LauncherLead = TimeSpan.FromSeconds(1);

    // A device that has not reached a good build after this many starts is counted as stuck.
    const int k_MaxStarts = 40;

    readonly ConcurrentQueue<string> m_Problems = [];
    // How long an in-process start of the roll-out took from its time to its end, waiting for a free worker included.
    readonly ConcurrentBag<double> m_StartMs = [];
    readonly ConcurrentDictionary<string, int> m_Crashes = new(StringComparer.Ordinal);
    int m_Starts, m_LauncherStarts;

    sealed class Device(int n, string id, string folder, bool launcher, int seed)
    {
        public int N => n;
        public string Id => id;
        public string Folder => folder;
        public bool Launcher => launcher;
        // Seeded by the run and the device alone, so that a run's background falls on the same devices every time.
        public Random Random { get; } = new(unchecked((seed * 1_000_003) + n));
        public bool Crashed { get; set; }
        public List<double> BadBoots { get; } = [];
        public int CandidateBoots { get; set; }
    }

    public async Task<Result> RunAsync()
    {
        var clockAll = Stopwatch.StartNew();
        var root = Directory.CreateDirectory(Path.Combine(server.Folder, "devices")).FullName;
        var args = new List<string> { "--server", server.Host.BaseUrl, "--key", server.PublicKeyFile, "--builtin", server.BuiltIn };
        if (settings.CandidateBad) args.AddRange(["--bad", server.CandidateHash]);
        await using var pool = new WorkerPool(settings.Workers, args);
        var launcher = new LauncherDevice(server.Host.BaseUrl, server.PublicKeyFile, server.BuiltIn);
        var releases = server.Host.Releases;

        // The current build's own history: devices that took it before the roll-out.
        var earlier = Enumerable.Range(0, settings.History).Select(i => new Device(-1 - i, Id(settings.Seed, -1 - i), Path.Combine(root, "h" + I(i)), false, settings.Seed)).ToList();
        await Task.WhenAll(earlier.Select(d => StartsAsync(d, 0, 2, null, pool, launcher)));

        var devices = Enumerable.Range(0, settings.Devices).Select(MakeDevice).ToList();
        foreach (var d in devices.Where(d => d.Launcher)) LauncherDevice.Prepare(d.Folder, d.Id);
        using var halt = new HaltWatch(releases);
        // A launcher asks for its catalog a second or so after it starts (the launch screen's network check waits first):
        // the real launchers start that much ahead, so that they ask about when the roll-out begins.
        var launchers = devices.Where(d => d.Launcher).Select(d => StartsAsync(d, 0, 3, halt, pool, launcher)).ToList();
        if (launchers.Count > 0) await Task.Delay(LauncherLead);
        await releases.StartRolloutAsync(1, "production", server.Candidate, settings.Share, "fleet", default);
        var clock = Stopwatch.StartNew();
        var watching = halt.WatchAsync(clock);
        await Task.WhenAll(devices.Where(d => !d.Launcher).Select(d => StartsAsync(d, (d.N - settings.Launchers) / settings.Rate, 3, halt, pool, launcher)).Concat(launchers));
        halt.Stop();
        await watching;

        var checks = await Task.WhenAll(devices.Select(d => pool.RunAsync(new DeviceJob("verify", d.Folder, d.Id, false))));
        var good = Good();
        bool OnGood(int i) => checks[i].Booted is { } h && good.Contains(h);
        for (var i = 0; i < devices.Count; i++)
            if (!OnGood(i) || checks[i].Verdict != "verified") m_Problems.Enqueue($"device {I(devices[i].N)}{(devices[i].Launcher ? " (a launcher)" : "")}: {checks[i].Verdict} on {Short(checks[i].Booted)}: {checks[i].Problem}");
        var audit = await releases.State.Store.AuditAsync(5);
        var line = halt.At is null ? null : audit.FirstOrDefault(a => a.Who == "health rule")?.What;
        // The trials as the server counted them (a run's last report waits in its device's queue for a next start).
        var health = GameServer.Health.BuildHealth.Of(await ((GameServer.Health.IHealthStore)releases.State.Store).HealthAsync(1, "production", 0));
        (long, long) Trials(long build) => health.TryGetValue(build, out var h) ? (h.Failed, h.Trials) : (0, 0);
        var ms = m_StartMs.Order().ToArray();
        double At(double q) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        return new Result(halt.At is not null, halt.At ?? 0, devices.Count(d => d.BadBoots.Any(t => halt.At is null || t < halt.At)), devices.Count(d => d.CandidateBoots > 0),
            devices.Count, Enumerable.Range(0, devices.Count).Count(OnGood), checks.Count(c => c.Verdict == "verified"),
            devices.Count(d => d.Launcher), Enumerable.Range(0, devices.Count).Count(i => devices[i].Launcher && OnGood(i)),
            m_LauncherStarts, devices.Count(d => d.Launcher && d.CandidateBoots > 0), Trials(server.Candidate), Trials(server.Good),
            (m_Crashes.GetValueOrDefault(server.CandidateHash), m_Crashes.GetValueOrDefault(server.GoodHash)), m_Starts, At(0.5), At(0.99), clockAll.Elapsed.TotalSeconds, line, m_Problems.ToList());
    }

    // The builds a device may end on: the current one, and the candidate when it is healthy.
    HashSet<string> Good() => settings.CandidateBad ? [server.GoodHash] : [server.GoodHash, server.CandidateHash];

    Device MakeDevice(int n)
    {
        var folder = Path.Combine(Path.Combine(server.Folder, "devices"), "d" + I(n));
        // The real launchers arrive first, half of them inside the roll-out's share: a launcher takes a second or more to ask
        // for its catalog, and later ones would find the roll-out decided.
        if (n >= settings.Launchers) return new Device(n, Id(settings.Seed, n), folder, false, settings.Seed);
        var inShare = n % 2 == 0;
        for (var k = 0; ; k++)
        {
            var id = Id(settings.Seed, n + k * 1_000_003);
            if (RolloutPlacement.Bucket(id, "production", server.Candidate) < settings.Share * 100 == inShare) return new Device(n, id, folder, true, settings.Seed);
        }
    }

    async Task StartsAsync(Device device, double arriveSeconds, int starts, HaltWatch? halt, WorkerPool pool, LauncherDevice launcher)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(arriveSeconds));
            var good = Good();
            for (var k = 0; k < k_MaxStarts; k++)
            {
                if (k > 0) await Task.Delay(TimeSpan.FromSeconds(settings.Restart));
                var at = halt?.Elapsed ?? 0;
                var crash = !device.Launcher && !device.Crashed && device.Random.NextDouble() < settings.Background;
                var took = Stopwatch.StartNew();
                var r = device.Launcher ? await launcher.StartAsync(device.Folder, server.Markers) : await pool.RunAsync(new DeviceJob("start", device.Folder, device.Id, crash));
                Interlocked.Increment(ref m_Starts);
                if (device.Launcher) Interlocked.Increment(ref m_LauncherStarts);
                else if (halt is not null) m_StartMs.Add(took.Elapsed.TotalMilliseconds);
                if (r.Verdict == "crashed")
                {
                    device.Crashed = true;
                    m_Crashes.AddOrUpdate(r.Booted ?? "", 1, (_, n) => n + 1);
                }
                if (r.Problem is not null) m_Problems.Enqueue($"{(device.Launcher ? "launcher" : "device")} {I(device.N)}, start {I(k + 1)}: {r.Problem}");
                if (r.Booted == server.CandidateHash)
                {
                    device.CandidateBoots++;
                    if (settings.CandidateBad) device.BadBoots.Add(at);
                }
                if (k + 1 >= starts && r.Booted is { } b && good.Contains(b) && r.Verdict is "confirmed" or "plain") return;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
        {
            m_Problems.Enqueue($"device {I(device.N)}: {e.Message}");
        }
    }

    static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Short(string? hash) => hash is null ? "no downloaded build" : hash[..Math.Min(12, hash.Length)];

    static string Id(int seed, int i) => string.Create(CultureInfo.InvariantCulture, $"{seed:x8}{(uint)i:x8}{(uint)i * 2654435761u:x8}{(uint)seed ^ (uint)i:x8}");

    /// <summary>Watches the channel for the halt and says when it came, counted from the roll-out's start.</summary>
    sealed class HaltWatch(ReleaseService releases) : IDisposable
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
