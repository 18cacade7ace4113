/*
 * Gives a test its own PostgreSQL database: CreateAsync makes it over the admin connection, tests
 * connect through ConnectionString, and DisposeAsync drops it.
 */
using Npgsql;

namespace TestKit;

/// <summary>A database of its own on the test server named by <see cref="PostgresFactAttribute.Variable"/>, dropped afterwards.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    readonly string m_Admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
    /// <summary>
    /// Letters, underscores and hex digits only, so the SQL can use the name unquoted.
    /// </summary>
    readonly string m_Name = "gravelorn_test_" + Guid.NewGuid().ToString("N");

    public string ConnectionString => new NpgsqlConnectionStringBuilder(m_Admin) { Database = m_Name }.ToString();

    /// <summary>Creates the database.</summary>
    public static async Task<TestDatabase> CreateAsync()
    {
        var db = new TestDatabase();
        await db.Exec($"CREATE DATABASE {db.m_Name}");
        return db;
    }

    async Task Exec(string sql)
    {
        // Uses the admin string because PostgreSQL refuses to drop the database a session is
        // connected to.
        await using var c = new NpgsqlConnection(m_Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections, process-wide, which would otherwise keep sessions on the
        // database.
        NpgsqlConnection.ClearAllPools();
        await Exec($"DROP DATABASE IF EXISTS {m_Name} WITH (FORCE)");
    }
}
