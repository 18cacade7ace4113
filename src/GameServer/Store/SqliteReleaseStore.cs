/*
 * Supplies the SQLite parts that SqlReleaseStore builds on: connections, the identity column type
 * and the isolation level. InitializeAsync has to run first, since it creates the folder and sets
 * the journal mode before the base class does its own initialization.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace GameServer.Store;

/// <summary>The embedded store: one SQLite file (write-ahead log, so readers never wait for the writer).</summary>
public sealed class SqliteReleaseStore(string path) : SqlReleaseStore
{
    readonly string m_ConnectionString = new SqliteConnectionStringBuilder
    {
        DataSource = System.IO.Path.GetFullPath(path),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    protected override DbConnection NewConnection() => new SqliteConnection(m_ConnectionString);

    protected override string IdentityColumn => "INTEGER PRIMARY KEY";

    // SQLite gives every transaction a consistent view; Serializable is its only real level.
    protected override IsolationLevel SnapshotIsolation => IsolationLevel.Serializable;

    public override async Task InitializeAsync(CancellationToken cancel = default)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Write-ahead logging is recorded in the database file, so setting it on this one
        // connection covers those opened later.
        await using (var c = NewConnection())
        {
            await c.OpenAsync(cancel);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            await cmd.ExecuteNonQueryAsync(cancel);
        }
        await base.InitializeAsync(cancel);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are closed. This call drops the pools
        // of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}
