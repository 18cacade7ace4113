/*
 * Stores the health reports of devices, turns them into hourly counts and keeps the rules by which
 * a roll-out is halted. AddReportsAsync inserts the raw reports first, learns from the database
 * which ids were new, and adds only those to health_hours, health_classes and health_handover
 * within the same transaction. HealthAsync reads these counts back for one platform and channel
 * without touching the raw rows, which PruneReportsAsync deletes by age. RulesAsync, SaveRuleAsync
 * and HaltAsync work on rollout_rules, and HaltAsync also changes the channels table.
 * InitializeAsync must have made the tables from HealthTables before any of this runs.
 */
using System.Data.Common;
using GameServer.Health;

namespace GameServer.Store;

// The health half of the store: raw reports (kept a bounded time for their ids), hourly counts, the roll-out rules.
public abstract partial class SqlReleaseStore
{
    /// <summary>Who the audit list names for what the health rule does by itself.</summary>
    public const string HealthRuleWho = "health rule";

    // Rows per INSERT of raw reports: a whole batch at the largest (seven parameters a row, under SQLite's 32 766).
    const int ReportRowsPerInsert = 1024;

    /// <summary>
    /// Run by InitializeAsync inside its schema transaction. IF NOT EXISTS makes a second run
    /// harmless, but it also means that a column changed here does not reach a table that already
    /// exists. The primary keys double as the ON CONFLICT targets of the upserts below, so key and
    /// upsert must change together.
    /// </summary>
    static string[] HealthTables() =>
    [
        "CREATE TABLE IF NOT EXISTS health_reports (id TEXT PRIMARY KEY, received_at BIGINT NOT NULL, platform INTEGER NOT NULL, channel TEXT NOT NULL, build BIGINT NOT NULL, device TEXT NOT NULL, outcome TEXT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS health_reports_received ON health_reports (received_at)",
        "CREATE TABLE IF NOT EXISTS health_hours (platform INTEGER NOT NULL, channel TEXT NOT NULL, build BIGINT NOT NULL, hour BIGINT NOT NULL, boots BIGINT NOT NULL, confirmed BIGINT NOT NULL, failed BIGINT NOT NULL, rolled_back BIGINT NOT NULL, download_failures BIGINT NOT NULL, bytes_whole BIGINT NOT NULL, bytes_compressed BIGINT NOT NULL, bytes_patch BIGINT NOT NULL, updating_devices BIGINT NOT NULL, refetched BIGINT NOT NULL, PRIMARY KEY (platform, channel, build, hour))",
        "CREATE TABLE IF NOT EXISTS health_classes (platform INTEGER NOT NULL, channel TEXT NOT NULL, build BIGINT NOT NULL, hour BIGINT NOT NULL, class TEXT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (platform, channel, build, hour, class))",
        "CREATE TABLE IF NOT EXISTS health_handover (platform INTEGER NOT NULL, channel TEXT NOT NULL, build BIGINT NOT NULL, hour BIGINT NOT NULL, bucket INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (platform, channel, build, hour, bucket))",
        "CREATE TABLE IF NOT EXISTS rollout_rules (platform INTEGER NOT NULL, name TEXT NOT NULL, min_trials INTEGER NOT NULL, margin_percent DOUBLE PRECISION NOT NULL, candidate BIGINT NULL, trials_at_resume BIGINT NOT NULL, failed_at_resume BIGINT NOT NULL, halted TEXT NULL, PRIMARY KEY (platform, name))",
    ];

    /// <summary>Whether the database takes a COMMIT as the last command of a batch, so a batch of counts commits in its own round trip.</summary>
    protected virtual bool CommitsWithCounts => false;

    /// <summary>
    /// Returns the ids that were new to the database. Raw rows and counts share one transaction, so
    /// a failure before the commit leaves neither behind, and the same reports can be sent again
    /// without being lost or counted twice.
    /// </summary>
    public async Task<IReadOnlySet<string>> AddReportsAsync(IReadOnlyList<CheckedReport> reports, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        var added = new HashSet<string>(StringComparer.Ordinal);
        // In id order, so two instances taking the same resent reports lock them in the same order and never wait on each other in a circle.
        var ordered = reports.DistinctBy(r => r.Id, StringComparer.Ordinal).OrderBy(r => r.Id, StringComparer.Ordinal).ToList();
        // 2500 distinct reports go out as three inserts, of 1024, 1024 and 452 rows. An empty list
        // skips the loop and ends in a commit of nothing.
        for (var start = 0; start < ordered.Count; start += ReportRowsPerInsert)
        {
            var rows = ordered.Skip(start).Take(ReportRowsPerInsert).ToList();
            // The time is one parameter shared by all rows, so a full insert binds 6 × 1024 + 1 =
            // 6145 parameters.
            var args = new List<(string, object?)> { ("at", at.ToUnixTimeMilliseconds()) };
            var values = new List<string>(rows.Count);
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                values.Add($"(@i{i}, @at, @p{i}, @c{i}, @b{i}, @d{i}, @o{i})");
                args.AddRange([($"i{i}", r.Id), ($"p{i}", r.Platform), ($"c{i}", r.Channel), ($"b{i}", r.Build), ($"d{i}", r.Device), ($"o{i}", r.Outcome)]);
            }
            await using var cmd = Command(c, tx, "INSERT INTO health_reports (id, received_at, platform, channel, build, device, outcome) VALUES "
                + string.Join(", ", values) + " ON CONFLICT (id) DO NOTHING RETURNING id", [.. args]);
            // DO NOTHING returns no row for an id that is already stored, so the reader yields
            // just the ids this call inserted. Reader and command are disposed at the end of each
            // pass, before the next command uses the connection.
            await using var r2 = await cmd.ExecuteReaderAsync(cancel);
            while (await r2.ReadAsync(cancel)) added.Add(r2.GetString(0));
        }
        // Resent reports drop out here. The filter goes by id, so it relies on the DistinctBy
        // above: an id listed twice in the batch would otherwise pass twice and be counted twice.
        var counted = ordered.Where(r => added.Contains(r.Id)).ToList();
        // Every count of the batch in three statements (hours, classes, hand-over buckets), sent in one round trip where the
        // database takes a batch: the hourly rows all reports add to are locked from here to the commit, so briefly.
        // Rows are written in key order, so two instances adding to the same rows never wait on each other in a circle.
        var groups = counted.GroupBy(r => (r.Platform, r.Channel, r.Build, r.Hour)).OrderBy(g => g.Key).ToList();
        // Each array is one row to insert. Upsert pairs values with columns by position alone, so
        // the order of the entries must follow the column list in the matching Upsert call.
        var hours = new List<(string, object?)[]>();
        var classes = new List<(string, object?)[]>();
        var buckets = new List<(string, object?)[]>();
        // Grouping leaves one row per key in each statement. PostgreSQL rejects an INSERT with ON
        // CONFLICT DO UPDATE that would touch the same row twice.
        foreach (var g in groups)
        {
            var (p, ch, b, h) = g.Key;
            // Every new report counts as one boot. The other counts overlap rather than add up to
            // it: a report can be failed, rolled back and updating at once, and an outcome that is
            // neither Confirmed nor Failed raises only the boots.
            hours.Add([("p", p), ("c", ch), ("b", b), ("h", h), ("boots", (long)g.Count()),
                ("ok", (long)g.Count(r => r.Outcome == ReportCheck.Confirmed)), ("bad", (long)g.Count(r => r.Outcome == ReportCheck.Failed)),
                ("back", (long)g.Count(r => r.RolledBack)), ("dl", (long)g.Count(r => r.DownloadFailed)),
                ("whole", g.Sum(r => r.BytesWhole)), ("comp", g.Sum(r => r.BytesCompressed)), ("patch", g.Sum(r => r.BytesPatch)),
                ("upd", (long)g.Count(r => r.Bytes > 0)), ("ref", g.Sum(r => (long)r.Refetched))]);
            // Reports without a failure add no class row, so the sum over the classes can be
            // smaller than the boots of the hour.
            foreach (var cls in g.Where(r => r.Failure is not null).GroupBy(r => r.Failure!).OrderBy(x => x.Key, StringComparer.Ordinal))
                classes.Add([("p", p), ("c", ch), ("b", b), ("h", h), ("k", cls.Key), ("n", (long)cls.Count())]);
            // Times are stored as a count per bucket, not one by one. Reports without a hand-over
            // time are left out rather than put in a bucket.
            foreach (var bucket in g.Where(r => r.HandOverMs is not null).GroupBy(r => HandOverBuckets.Of(r.HandOverMs!.Value)).OrderBy(x => x.Key))
                buckets.Add([("p", p), ("c", ch), ("b", b), ("h", h), ("k", bucket.Key), ("n", (long)bucket.Count())]);
        }
        var statements = new List<(string Sql, (string, object?)[] Args)>();
        // The guards matter because an empty list would give an INSERT with nothing after VALUES.
        // The update adds excluded, the row being inserted, to the stored row: 40 boots stored and
        // 3 new ones make 43.
        if (hours.Count > 0)
            statements.Add(Upsert("health_hours (platform, channel, build, hour, boots, confirmed, failed, rolled_back, download_failures, bytes_whole, bytes_compressed, bytes_patch, updating_devices, refetched)", hours,
                "ON CONFLICT (platform, channel, build, hour) DO UPDATE SET " +
                "boots = health_hours.boots + excluded.boots, confirmed = health_hours.confirmed + excluded.confirmed, failed = health_hours.failed + excluded.failed, " +
                "rolled_back = health_hours.rolled_back + excluded.rolled_back, download_failures = health_hours.download_failures + excluded.download_failures, " +
                "bytes_whole = health_hours.bytes_whole + excluded.bytes_whole, bytes_compressed = health_hours.bytes_compressed + excluded.bytes_compressed, " +
                "bytes_patch = health_hours.bytes_patch + excluded.bytes_patch, updating_devices = health_hours.updating_devices + excluded.updating_devices, " +
                "refetched = health_hours.refetched + excluded.refetched"));
        if (classes.Count > 0)
            statements.Add(Upsert("health_classes (platform, channel, build, hour, class, n)", classes, "ON CONFLICT (platform, channel, build, hour, class) DO UPDATE SET n = health_classes.n + excluded.n"));
        if (buckets.Count > 0)
            statements.Add(Upsert("health_handover (platform, channel, build, hour, bucket, n)", buckets, "ON CONFLICT (platform, channel, build, hour, bucket) DO UPDATE SET n = health_handover.n + excluded.n"));
        // With nothing new to count the list is empty, and the ordinary commit below ends the
        // transaction. Otherwise the COMMIT makes at least two statements, which is what
        // ExecAllAsync needs to choose a batch.
        if (CommitsWithCounts && statements.Count > 0)
        {
            // The commit in the counts' round trip: the hourly rows every writer adds to are then locked only while the
            // database runs the batch, never across a round trip to this instance.
            statements.Add(("COMMIT", []));
            // No CommitAsync follows, as the COMMIT in the list has already ended the transaction
            // in the database. It must stay the last statement, or what came after it would run
            // outside the transaction.
            await ExecAllAsync(c, tx, statements, cancel);
        }
        else
        {
            await ExecAllAsync(c, tx, statements, cancel);
            await tx.CommitAsync(cancel);
        }
        return added;
    }

    /// <summary>One INSERT of many rows, each row's parameters numbered apart: "@p" of the third row is "@p2".</summary>
    static (string Sql, (string, object?)[] Args) Upsert(string into, List<(string Name, object? Value)[]> rows, string onConflict)
    {
        var values = new List<string>(rows.Count);
        var args = new List<(string, object?)>();
        for (var i = 0; i < rows.Count; i++)
        {
            // The row number is appended to the name, so names must not end in a digit: "p1" in
            // row 2 and "p" in row 12 would both become "p12". Here and in the next line the name
            // must be built the same way.
            values.Add("(" + string.Join(", ", rows[i].Select(a => "@" + a.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")");
            args.AddRange(rows[i].Select(a => (a.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture), a.Value)));
        }
        return ($"INSERT INTO {into} VALUES {string.Join(", ", values)} {onConflict}", [.. args]);
    }

    /// <summary>Runs the statements in order: in one round trip where the connection takes a batch, else one by one.</summary>
    static async Task ExecAllAsync(DbConnection c, DbTransaction tx, List<(string Sql, (string, object?)[] Args)> statements, CancellationToken cancel)
    {
        // A single statement gains nothing from a batch, so it runs as a plain command, as do all
        // statements on a connection that cannot batch.
        if (statements.Count > 1 && c.CanCreateBatch)
        {
            await using var batch = c.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, args) in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = sql;
                foreach (var (name, value) in args)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value ?? DBNull.Value;
                    command.Parameters.Add(p);
                }
                batch.BatchCommands.Add(command);
            }
            await batch.ExecuteNonQueryAsync(cancel);
            return;
        }
        foreach (var (sql, args) in statements) await Exec(c, tx, sql, cancel, args);
    }

    /// <summary>
    /// Reads the counts from sinceHour on, that hour included. The main counts stay split by hour,
    /// while classes and hand-over buckets are summed per build over the whole window. With no
    /// matching rows the three lists are empty.
    /// </summary>
    public async Task<HealthData> HealthAsync(int platform, string channel, long sinceHour, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        // The three queries share one snapshot, so a batch of reports committed between them
        // cannot show up in the classes but be missing from the hours.
        await using var tx = await c.BeginTransactionAsync(SnapshotIsolation, cancel);
        (string, object?)[] key = [("p", platform), ("c", channel), ("h", sinceHour)];
        var hours = new List<HealthHour>();
        await using (var cmd = Command(c, tx, "SELECT build, hour, boots, confirmed, failed, rolled_back, download_failures, bytes_whole, bytes_compressed, bytes_patch, updating_devices, refetched " +
            "FROM health_hours WHERE platform = @p AND channel = @c AND hour >= @h ORDER BY build, hour", key))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel))
                hours.Add(new HealthHour(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11)));
        var classes = new List<(long, string, long)>();
        // PostgreSQL returns the SUM of a BIGINT column as a numeric and SQLite as an integer, so
        // the value is converted instead of being read with GetInt64. The bucket query below does
        // the same.
        await using (var cmd = Command(c, tx, "SELECT build, class, SUM(n) FROM health_classes WHERE platform = @p AND channel = @c AND hour >= @h GROUP BY build, class", key))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel)) classes.Add((r.GetInt64(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)));
        var handOver = new List<(long, int, long)>();
        await using (var cmd = Command(c, tx, "SELECT build, bucket, SUM(n) FROM health_handover WHERE platform = @p AND channel = @c AND hour >= @h GROUP BY build, bucket", key))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel)) handOver.Add((r.GetInt64(0), r.GetInt32(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)));
        await tx.CommitAsync(cancel);
        return new HealthData(hours, classes, handOver);
    }

    /// <summary>
    /// One statement needs no transaction of its own. The rows come in no set order, since the
    /// query has no ORDER BY.
    /// </summary>
    public async Task<IReadOnlyList<RolloutRule>> RulesAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, "SELECT platform, name, min_trials, margin_percent, candidate, trials_at_resume, failed_at_resume, halted FROM rollout_rules");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<RolloutRule>();
        while (await r.ReadAsync(cancel))
            list.Add(new RolloutRule(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetDouble(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7)));
        return list;
    }

    /// <summary>
    /// With what left null the rule is saved without an audit line, and so without raising the
    /// revision, because Audit does both.
    /// </summary>
    public async Task SaveRuleAsync(RolloutRule rule, DateTimeOffset at, string who, string? what, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(rule);
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        await SaveRule(c, tx, rule, cancel);
        if (what is not null) await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// Writes the whole rule, not just changed fields, so callers must pass the values they want
    /// kept. It neither commits nor audits; both are left to the caller's transaction.
    /// </summary>
    static async Task SaveRule(DbConnection c, DbTransaction tx, RolloutRule rule, CancellationToken cancel)
    {
        var cmd = Command(c, tx,
            "INSERT INTO rollout_rules (platform, name, min_trials, margin_percent, candidate, trials_at_resume, failed_at_resume, halted) VALUES (@p, @n, @min, @margin, @cand, @tr, @fr, @why) " +
            "ON CONFLICT (platform, name) DO UPDATE SET min_trials = excluded.min_trials, margin_percent = excluded.margin_percent, candidate = excluded.candidate, " +
            "trials_at_resume = excluded.trials_at_resume, failed_at_resume = excluded.failed_at_resume, halted = excluded.halted",
            ("p", rule.Platform), ("n", rule.Channel), ("min", rule.MinTrials), ("margin", rule.MarginPercent), ("cand", rule.Candidate),
            ("tr", rule.TrialsAtResume), ("fr", rule.FailedAtResume));
        await using (cmd)
        {
            // Command gives a null the type Int64, which suits the nullable candidate but not the
            // TEXT column halted. This parameter is therefore made by hand with a string type, so
            // that clearing the reason to null works too.
            var why = cmd.CreateParameter();
            why.ParameterName = "why";
            why.DbType = System.Data.DbType.String;
            why.Value = (object?)rule.Halted ?? DBNull.Value;
            cmd.Parameters.Add(why);
            await cmd.ExecuteNonQueryAsync(cancel);
        }
    }

    /// <summary>
    /// Sets the share of the candidate to 0 and records why, in one transaction. Returns false,
    /// with nothing changed, when the channel is gone, has another next build or already stands at
    /// 0 percent.
    /// </summary>
    public async Task<bool> HaltAsync(int platform, string channel, long candidate, string why, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Only the instance whose update finds the roll-out still running writes the audit line.
        await using (var cmd = Command(c, tx, "UPDATE channels SET next_percent = 0, updated_at = @at WHERE platform = @p AND name = @n AND next_build = @b AND next_percent > 0",
            ("at", at.ToUnixTimeMilliseconds()), ("p", platform), ("n", channel), ("b", candidate)))
            if (await cmd.ExecuteNonQueryAsync(cancel) != 1) { await tx.RollbackAsync(cancel); return false; }
        // Read after the update, inside the same transaction. The old halted text is not fetched
        // because it is replaced below.
        RolloutRule? kept = null;
        await using (var cmd = Command(c, tx, "SELECT min_trials, margin_percent, candidate, trials_at_resume, failed_at_resume FROM rollout_rules WHERE platform = @p AND name = @n", ("p", platform), ("n", channel)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            if (await r.ReadAsync(cancel))
                kept = new RolloutRule(platform, channel, r.GetInt32(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
        // A rule already on this candidate keeps its counts at resume; otherwise they restart at
        // 0. With candidate 7 and 500 trials stored, halting 7 keeps the 500, while halting 9
        // stores candidate 9 with 0 trials and 0 failures but the same limits. A channel without a
        // stored rule gets one with the record's defaults.
        var rule = kept is { } k && k.Candidate == candidate ? k : (kept ?? new RolloutRule(platform, channel)) with { Candidate = candidate, TrialsAtResume = 0, FailedAtResume = 0 };
        await SaveRule(c, tx, rule with { Halted = why }, cancel);
        await Audit(c, tx, at, HealthRuleWho, why, cancel);
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// Deletes raw reports received strictly before the given time and returns how many. The hourly
    /// counts stay. A deleted id is no longer known, so a report resent after that counts as new;
    /// the time kept must outlast any resending.
    /// </summary>
    public async Task<int> PruneReportsAsync(DateTimeOffset before, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, "DELETE FROM health_reports WHERE received_at < @t", ("t", before.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteNonQueryAsync(cancel);
    }
}
