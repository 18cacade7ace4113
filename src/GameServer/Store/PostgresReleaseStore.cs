using System.Data;
using System.Data.Common;
using Npgsql;

namespace GameServer.Store;

/// <summary>The shared store: PostgreSQL, so several game-server instances behind a load balancer share one state.</summary>
public sealed class PostgresReleaseStore(string connectionString) : SqlReleaseStore
{
    readonly NpgsqlDataSource m_Source = NpgsqlDataSource.Create(connectionString);

    protected override DbConnection NewConnection() => m_Source.CreateConnection();

    protected override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override IsolationLevel SnapshotIsolation => IsolationLevel.RepeatableRead;

    protected override bool CommitsWithCounts => true;

    // Two instances starting at once would otherwise race on CREATE TABLE IF NOT EXISTS.
    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken cancel)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(7348210)";
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public override async ValueTask DisposeAsync()
    {
        await m_Source.DisposeAsync();
        await base.DisposeAsync();
    }
}
