/*
 * Stores each file as numbered chunk rows plus one summary row holding its size and chunk count.
 * InitializeAsync has to have created both tables before the other calls. PutAsync fills the
 * chunks and then the summary row in one transaction, and HasAsync and CopyToAsync look for the
 * summary row to decide whether a file exists. CopyToAsync then streams the chunks in order and
 * checks their number against the summary. All methods draw connections from one data source,
 * which the store owns until it is disposed.
 */
using System.Data;
using Npgsql;
using NpgsqlTypes;

namespace GameServer.Store;

/// <summary>
/// Build files in PostgreSQL as a table of 1 MiB chunks: written and read a chunk at a time, so no file is ever
/// whole in memory, and removed or backed up with the rest of the database like any table. A file's row in
/// <c>content_files</c> is written in the transaction of its last chunk, so a file that has a row is complete.
/// </summary>
public sealed class PostgresFileStore(string connectionString) : ISharedFileStore
{
    /// <summary>
    /// Used both as the read size and as the end test in PutAsync. Readers rely on seq order and
    /// the stored count, so files cut at another size would still read back.
    /// </summary>
    const int k_Chunk = 1 << 20;
    readonly NpgsqlDataSource m_Source = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await m_Source.OpenConnectionAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // The same lock as the release tables: instances starting together make the tables one at a time.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7348210)", c, tx)) await lockCmd.ExecuteNonQueryAsync(cancel);
        // Both tables commit together, and the advisory lock is held until that commit.
        foreach (var ddl in new[]
        {
            "CREATE TABLE IF NOT EXISTS content_files (name TEXT PRIMARY KEY, size BIGINT NOT NULL, chunks INTEGER NOT NULL)",
            "CREATE TABLE IF NOT EXISTS content_chunks (name TEXT NOT NULL, seq INTEGER NOT NULL, data BYTEA NOT NULL, PRIMARY KEY (name, seq))",
        })
        {
            await using var cmd = new NpgsqlCommand(ddl, c, tx);
            await cmd.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    public async Task<bool> HasAsync(string name, CancellationToken cancel = default)
    {
        await using var cmd = m_Source.CreateCommand("SELECT 1 FROM content_files WHERE name = $1");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        return await cmd.ExecuteScalarAsync(cancel) is not null;
    }

    public async Task PutAsync(string name, string path, CancellationToken cancel = default)
    {
        // A cheap check without a lock or transaction; the one repeated under the lock decides.
        if (await HasAsync(name, cancel)) return;
        await using var c = await m_Source.OpenConnectionAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Two instances storing the same file at once: the second waits here and then finds it stored.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext($1))", c, tx))
        {
            lockCmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            await lockCmd.ExecuteNonQueryAsync(cancel);
        }
        // Under PostgreSQL's default read committed level this statement sees what the previous
        // lock holder committed. Returning here disposes the uncommitted transaction, which rolls
        // it back and frees the lock.
        await using (var check = new NpgsqlCommand("SELECT 1 FROM content_files WHERE name = $1", c, tx))
        {
            check.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            if (await check.ExecuteScalarAsync(cancel) is not null) return;
        }
        // A buffer size of 1 turns off FileStream's own buffering, since the loop already reads
        // whole chunks.
        await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var buffer = new byte[k_Chunk];
        int seq = 0;
        await using var insert = new NpgsqlCommand("INSERT INTO content_chunks (name, seq, data) VALUES ($1, $2, $3)", c, tx);
        var pName = new NpgsqlParameter<string> { TypedValue = name };
        var pSeq = new NpgsqlParameter<int>();
        var pData = new NpgsqlParameter<ReadOnlyMemory<byte>> { NpgsqlDbType = NpgsqlDbType.Bytea };
        insert.Parameters.Add(pName);
        insert.Parameters.Add(pSeq);
        insert.Parameters.Add(pData);
        // A 2.5 MiB file gives chunks 0, 1 and 2, the last one short. One of exactly 2 MiB gives
        // two full chunks, then a read of 0 ends the loop. An empty file still gets one empty
        // chunk, so seq ends as 1.
        while (true)
        {
            // Fills the buffer unless the file ends, so a short count means the end and not just a
            // slow read.
            int n = await input.ReadAtLeastAsync(buffer, k_Chunk, throwOnEndOfStream: false, cancel);
            if (n == 0 && seq > 0) break;
            pSeq.TypedValue = seq++;
            // The parameter points into the shared buffer, so the insert must finish before the
            // next read overwrites it.
            pData.TypedValue = buffer.AsMemory(0, n);
            await insert.ExecuteNonQueryAsync(cancel);
            if (n < k_Chunk) break;
        }
        await using (var row = new NpgsqlCommand("INSERT INTO content_files (name, size, chunks) VALUES ($1, $2, $3)", c, tx))
        {
            row.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            row.Parameters.Add(new NpgsqlParameter<long> { TypedValue = input.Length });
            row.Parameters.Add(new NpgsqlParameter<int> { TypedValue = seq });
            await row.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    public async Task<bool> CopyToAsync(string name, Stream destination, CancellationToken cancel = default)
    {
        await using var c = await m_Source.OpenConnectionAsync(cancel);
        // Repeatable read gives both queries one snapshot, so the count and the chunks belong to
        // the same state.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel);
        int chunks;
        await using (var head = new NpgsqlCommand("SELECT chunks FROM content_files WHERE name = $1", c, tx))
        {
            head.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            if (await head.ExecuteScalarAsync(cancel) is not int n) return false;
            chunks = n;
        }
        await using var cmd = new NpgsqlCommand("SELECT data FROM content_chunks WHERE name = $1 ORDER BY seq", c, tx);
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        // Sequential access lets a chunk be streamed from the connection instead of buffering its
        // whole row first.
        await using var reader = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancel);
        int seen = 0;
        while (await reader.ReadAsync(cancel))
        {
            await using var chunk = await reader.GetStreamAsync(0, cancel);
            await chunk.CopyToAsync(destination, cancel);
            seen++;
        }
        // Checked only after copying, so the destination has already received the chunks found
        // when this throws.
        if (seen != chunks) throw new InvalidDataException($"the stored file {name} has {seen} of its {chunks} chunks");
        return true;
    }

    public ValueTask DisposeAsync() => m_Source.DisposeAsync();
}
