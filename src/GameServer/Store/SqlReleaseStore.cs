/*
 * Keeps builds, channels, app info, build notes and the audit list in a SQL database, and holds
 * the helpers the health and plan halves also use. Methods open their own connection through
 * OpenAsync and close it before returning, so calls share no transaction or connection. The
 * writers of channels, notes and app info make their change, call Audit, which also raises the
 * revision number, and then commit. LoadAsync reads the whole release state with the revision it
 * belongs to. InitializeAsync has to run first; a subclass supplies the connection, the key column
 * and, where needed, the schema lock and isolation.
 */
using System.Data;
using System.Data.Common;
using System.Text.Json;

namespace GameServer.Store;

/// <summary>
/// The release store over any ADO.NET database that speaks "ON CONFLICT" and "RETURNING" (SQLite and PostgreSQL).
/// Every value goes in as a parameter; times are stored as Unix milliseconds.
/// </summary>
public abstract partial class SqlReleaseStore : IReleaseStore, Health.IHealthStore
{
    /// <summary>
    /// Shared by SaveAppInfoAsync and LoadAsync, so what one writes the other can read. One
    /// instance is kept because the serializer caches its type data in the options.
    /// </summary>
    static readonly JsonSerializerOptions s_Json = new();

    /// <summary>A new, unopened connection.</summary>
    protected abstract DbConnection NewConnection();

    /// <summary>The column definition of an automatically numbered primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Holds other instances off while the tables are made (inside <paramref name="tx"/>).</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>The isolation of a snapshot read.</summary>
    protected virtual IsolationLevel SnapshotIsolation => IsolationLevel.Serializable;

    /// <summary>
    /// The caller owns the returned connection and must dispose it. If opening fails, the caller
    /// never gets it, so it is disposed here before the exception goes on.
    /// </summary>
    async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var c = NewConnection();
        try { await c.OpenAsync(cancel); }
        catch { await c.DisposeAsync(); throw; }
        return c;
    }

    /// <summary>
    /// Safe to repeat on each start: tables are made only if missing, and the revision keeps its
    /// value. It does not alter tables that already exist.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Comes before the first CREATE TABLE, so that two instances starting together do not make
        // the same tables at once. The default does nothing.
        await LockSchemaAsync(c, tx, cancel);
        // Order counts at the end of the list: the revision table must exist before its single row
        // is inserted. Audit only updates that row, so without it the number would stay at 0.
        foreach (var ddl in new[]
        {
            $"CREATE TABLE IF NOT EXISTS builds (id {IdentityColumn}, catalog_hash TEXT NOT NULL UNIQUE, size BIGINT NOT NULL, bundles INTEGER NOT NULL, published_at BIGINT NOT NULL, published_by TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS channels (platform INTEGER NOT NULL, name TEXT NOT NULL, current_build BIGINT NULL, next_build BIGINT NULL, next_percent INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (platform, name))",
            "CREATE TABLE IF NOT EXISTS app_info (platform INTEGER PRIMARY KEY, info TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS audit (id {IdentityColumn}, at BIGINT NOT NULL, who TEXT NOT NULL, what TEXT NOT NULL)",
            // Beside the builds rather than a column of theirs, so stores made before notes existed need no migration.
            "CREATE TABLE IF NOT EXISTS build_notes (build BIGINT PRIMARY KEY, note TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS revision (id INTEGER PRIMARY KEY, value BIGINT NOT NULL)",
            "INSERT INTO revision (id, value) VALUES (1, 0) ON CONFLICT (id) DO NOTHING",
        })
            await Exec(c, tx, ddl, cancel);
        foreach (var ddl in HealthTables()) await Exec(c, tx, ddl, cancel);
        foreach (var ddl in PlanTables()) await Exec(c, tx, ddl, cancel);
        await tx.CommitAsync(cancel);
    }

    public async Task<long> RevisionAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        return await Revision(c, null, cancel);
    }

    /// <summary>
    /// Takes an optional transaction so LoadAsync can read the number inside its snapshot. A
    /// missing row reads as 0.
    /// </summary>
    static async Task<long> Revision(DbConnection c, DbTransaction? tx, CancellationToken cancel)
    {
        await using var cmd = Command(c, tx, "SELECT value FROM revision WHERE id = 1");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<ReleaseSnapshot> LoadAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        // The revision and the rows must come from the same snapshot. Otherwise a write between
        // two queries could pair old builds with new channels, or new rows with an old revision.
        await using var tx = await c.BeginTransactionAsync(SnapshotIsolation, cancel);
        var revision = await Revision(c, tx, cancel);
        var builds = new Dictionary<long, BuildRecord>();
        // The LEFT JOIN keeps builds that have no note; their note becomes an empty string.
        await using (var cmd = Command(c, tx, "SELECT b.id, b.catalog_hash, b.size, b.bundles, b.published_at, b.published_by, n.note FROM builds b LEFT JOIN build_notes n ON n.build = b.id"))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel))
            {
                var b = new BuildRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), Time(r.GetInt64(4)), r.GetString(5), r.IsDBNull(6) ? "" : r.GetString(6));
                builds[b.Id] = b;
            }
        var channels = new Dictionary<(int, string), ChannelRecord>();
        await using (var cmd = Command(c, tx, "SELECT platform, name, current_build, next_build, next_percent, updated_at FROM channels"))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel))
            {
                var ch = new ChannelRecord(r.GetInt32(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetInt32(4), Time(r.GetInt64(5)));
                channels[(ch.Platform, ch.Name)] = ch;
            }
        // The platform column wins over the platform inside the JSON. A row holding the JSON
        // literal null is skipped, while malformed JSON throws and fails the whole load.
        var appInfo = new Dictionary<int, GameServerAppInfo>();
        await using (var cmd = Command(c, tx, "SELECT platform, info FROM app_info"))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel))
                if (JsonSerializer.Deserialize<GameServerAppInfo>(r.GetString(1), s_Json) is { } info)
                    appInfo[r.GetInt32(0)] = info with { platform = r.GetInt32(0) };
        await tx.CommitAsync(cancel);
        return new ReleaseSnapshot(revision, builds, channels, appInfo);
    }

    /// <summary>
    /// Adds a build unless its catalog hash is already known; Added tells which. For a known hash
    /// the stored record is returned and the size, count and name passed in are ignored, with no
    /// audit line and no new revision.
    /// </summary>
    public async Task<(BuildRecord Build, bool Added)> AddBuildAsync(string catalogHash, long size, int bundles, DateTimeOffset at, string who, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        long? id;
        // On a conflict DO NOTHING returns no row, the scalar is null and id stays null. Letting
        // the unique column decide avoids a gap between looking and inserting.
        await using (var cmd = Command(c, tx,
            "INSERT INTO builds (catalog_hash, size, bundles, published_at, published_by) VALUES (@hash, @size, @bundles, @at, @who) ON CONFLICT (catalog_hash) DO NOTHING RETURNING id",
            ("hash", catalogHash), ("size", size), ("bundles", bundles), ("at", at.ToUnixTimeMilliseconds()), ("who", who)))
            id = await cmd.ExecuteScalarAsync(cancel) is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        if (id is { } newId)
        {
            // Needs a hash of at least 12 characters. A shorter one throws here, before the
            // commit, and the inserted build is rolled back with the transaction.
            await Audit(c, tx, at, who, $"published build {newId} (catalog {catalogHash[..12]}, {bundles} bundles, {size} bytes)", cancel);
            await tx.CommitAsync(cancel);
            // The time takes the same round trip as a stored one, so the record matches what
            // LoadAsync reads later: 10:00:00.1234567 at +02:00 becomes 08:00:00.123 at +00:00.
            return (new BuildRecord(newId, catalogHash, size, bundles, Time(at.ToUnixTimeMilliseconds()), who), true);
        }
        // The note is not joined in here, so it is LoadAsync that has to be asked for the note of
        // an existing build.
        await using (var cmd = Command(c, tx, "SELECT id, catalog_hash, size, bundles, published_at, published_by FROM builds WHERE catalog_hash = @hash", ("hash", catalogHash)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            if (!await r.ReadAsync(cancel)) throw new InvalidOperationException("a build that conflicts on its hash is not there");
            var existing = new BuildRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), Time(r.GetInt64(4)), r.GetString(5));
            // Closed early because the commit uses the same connection and cannot run while a
            // reader is open on it. The second dispose at the end of the block does nothing.
            await r.DisposeAsync();
            await tx.CommitAsync(cancel);
            return (existing, false);
        }
    }

    /// <summary>
    /// Overwrites the channel whatever it holds now, so the last writer wins. ReplaceChannelAsync
    /// is the form that notices a change made in between.
    /// </summary>
    public async Task SaveChannelAsync(ChannelRecord channel, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        await Exec(c, tx,
            "INSERT INTO channels (platform, name, current_build, next_build, next_percent, updated_at) VALUES (@p, @n, @cur, @next, @pct, @at) " +
            "ON CONFLICT (platform, name) DO UPDATE SET current_build = excluded.current_build, next_build = excluded.next_build, next_percent = excluded.next_percent, updated_at = excluded.updated_at",
            cancel, ("p", channel.Platform), ("n", channel.Name), ("cur", channel.CurrentBuild), ("next", channel.NextBuild), ("pct", channel.NextPercent), ("at", channel.UpdatedAt.ToUnixTimeMilliseconds()));
        await Audit(c, tx, channel.UpdatedAt, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// Writes the channel only if the stored row still equals expected, or, with expected null,
    /// only if there is no row yet. A false result means someone else was first; the caller has to
    /// read again before retrying.
    /// </summary>
    public async Task<bool> ReplaceChannelAsync(ChannelRecord? expected, ChannelRecord channel, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        var values = new (string, object?)[] { ("p", channel.Platform), ("n", channel.Name), ("cur", channel.CurrentBuild), ("next", channel.NextBuild), ("pct", channel.NextPercent), ("at", channel.UpdatedAt.ToUnixTimeMilliseconds()) };
        int changed;
        // Creating relies on the primary key: if the row already exists, DO NOTHING reports 0
        // changed rows. In SQL NULL = NULL is not true, which is why the update below compares
        // through COALESCE. If no next build was expected and the row now has 9, then 9 = -1 fails
        // and nothing is written.
        if (expected is null)
        {
            await using var insert = Command(c, tx, "INSERT INTO channels (platform, name, current_build, next_build, next_percent, updated_at) VALUES (@p, @n, @cur, @next, @pct, @at) ON CONFLICT (platform, name) DO NOTHING", values);
            changed = await insert.ExecuteNonQueryAsync(cancel);
        }
        else
        {
            // No build is numbered -1, so it stands for "none" on both sides of the comparison.
            await using var update = Command(c, tx,
                "UPDATE channels SET current_build = @cur, next_build = @next, next_percent = @pct, updated_at = @at WHERE platform = @p AND name = @n " +
                "AND COALESCE(current_build, -1) = @was_cur AND COALESCE(next_build, -1) = @was_next AND next_percent = @was_pct AND updated_at = @was_at",
                [.. values, ("was_cur", expected.CurrentBuild ?? -1L), ("was_next", expected.NextBuild ?? -1L), ("was_pct", expected.NextPercent), ("was_at", expected.UpdatedAt.ToUnixTimeMilliseconds())]);
            changed = await update.ExecuteNonQueryAsync(cancel);
        }
        // Returning without a commit is enough: disposing the open transaction rolls it back. The
        // audit line comes after this check, so a lost race leaves no trace and no new revision.
        if (changed != 1) return false;
        await Audit(c, tx, channel.UpdatedAt, who, what, cancel);
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// The audit line is written even if no such channel existed. Rows of the same name in
    /// rollout_rules and rollout_plans are not removed here.
    /// </summary>
    public async Task DeleteChannelAsync(int platform, string name, DateTimeOffset at, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        await Exec(c, tx, "DELETE FROM channels WHERE platform = @p AND name = @n", cancel, ("p", platform), ("n", name));
        await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    public async Task DeleteAppInfoAsync(int platform, DateTimeOffset at, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        await Exec(c, tx, "DELETE FROM app_info WHERE platform = @p", cancel, ("p", platform));
        await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    public async Task SaveBuildNoteAsync(long build, string note, DateTimeOffset at, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // An empty note removes the row. LoadAsync reads a missing row as an empty string, so the
        // two mean the same.
        if (note.Length == 0) await Exec(c, tx, "DELETE FROM build_notes WHERE build = @b", cancel, ("b", build));
        else
            await Exec(c, tx, "INSERT INTO build_notes (build, note, updated_at) VALUES (@b, @note, @at) ON CONFLICT (build) DO UPDATE SET note = excluded.note, updated_at = excluded.updated_at",
                cancel, ("b", build), ("note", note), ("at", at.ToUnixTimeMilliseconds()));
        await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// Stores the object as one JSON text under info.platform, replacing the earlier one as a
    /// whole, so fields left unset are not merged from the old row.
    /// </summary>
    public async Task SaveAppInfoAsync(GameServerAppInfo info, DateTimeOffset at, string who, string what, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        await Exec(c, tx,
            "INSERT INTO app_info (platform, info, updated_at) VALUES (@p, @info, @at) ON CONFLICT (platform) DO UPDATE SET info = excluded.info, updated_at = excluded.updated_at",
            cancel, ("p", info.platform), ("info", JsonSerializer.Serialize(info, s_Json)), ("at", at.ToUnixTimeMilliseconds()));
        await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    public async Task<IReadOnlyList<AuditRecord>> AuditAsync(int count, long? before = null, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        // Newest first, with before exclusive, so a page continues from the last id seen: after a
        // page ending at id 151, passing 151 gives 150 and below. Without it the largest long
        // stands in, which starts at the newest line.
        await using var cmd = Command(c, null, "SELECT id, at, who, what FROM audit WHERE id < @before ORDER BY id DESC LIMIT @count", ("before", before ?? long.MaxValue), ("count", count));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<AuditRecord>();
        while (await r.ReadAsync(cancel)) list.Add(new AuditRecord(r.GetInt64(0), Time(r.GetInt64(1)), r.GetString(2), r.GetString(3)));
        return list;
    }

    /// <summary>
    /// Runs inside the caller's transaction, so change, audit line and revision appear together.
    /// The update holds the single revision row until the commit, which makes auditing writers
    /// queue there; callers therefore make this their last step before committing.
    /// </summary>
    static async Task Audit(DbConnection c, DbTransaction tx, DateTimeOffset at, string who, string what, CancellationToken cancel)
    {
        await Exec(c, tx, "INSERT INTO audit (at, who, what) VALUES (@at, @who, @what)", cancel, ("at", at.ToUnixTimeMilliseconds()), ("who", who), ("what", what));
        await Exec(c, tx, "UPDATE revision SET value = value + 1 WHERE id = 1", cancel);
    }

    /// <summary>
    /// The result has offset zero; the caller's original offset and anything finer than a
    /// millisecond are not stored.
    /// </summary>
    static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    /// <summary>
    /// Drops the number of affected rows. Methods that decide by that number, such as HaltAsync and
    /// ReplaceChannelAsync, use Command directly.
    /// </summary>
    static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Builds the command without running it; the caller disposes it. Inside an open transaction tx
    /// must be passed, as a new command does not take it over by itself on all providers.
    /// </summary>
    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            // A bare DBNull carries no type, so it gets the one of the nullable build columns. A
            // null meant for a text column needs its own parameter, as in SaveRule.
            if (value is null) p.DbType = DbType.Int64;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Nothing to release here, since connections live only as long as a call. A subclass that
    /// holds something of its own can override this.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
