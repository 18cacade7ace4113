using Npgsql;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class PostgresTests
{
    /// <summary>A database of its own on the test server, dropped afterwards.</summary>
    sealed class TestDatabase : IAsyncDisposable
    {
        readonly string m_Admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        readonly string m_Name = "gravelorn_test_" + Guid.NewGuid().ToString("N");

        public string ConnectionString => new NpgsqlConnectionStringBuilder(m_Admin) { Database = m_Name }.ToString();

        public async Task CreateAsync() => await Exec($"CREATE DATABASE {m_Name}");

        async Task Exec(string sql)
        {
            await using var c = new NpgsqlConnection(m_Admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await Exec($"DROP DATABASE IF EXISTS {m_Name} WITH (FORCE)");
        }
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_give_the_same_answers_while_one_of_them_changes_a_channel()
    {
        await using var db = new TestDatabase();
        await db.CreateAsync();
        // Both start at once, so the tables are made under the schema lock; the files folder is shared, as behind a load balancer.
        var one = ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        await using var first = await one;
        var started = await Task.WhenAll(
            ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; o.DataFolder = first.DataFolder; }),
            ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.FromMilliseconds(100); o.DataFolder = first.DataFolder; }));
        await using var second = started[0];
        await using var lagging = started[1];
        using var a = Build("a");
        using var b = Build("b");
        var idA = await first.PublishAsync(a.Folder);
        var idB = await second.PublishAsync(b.Folder);
        Assert.NotEqual(idA, idB);

        using var http = new HttpClient();
        var devices = Enumerable.Range(0, 200).Select(i => $"pg-device-{i:D4}").ToArray();
        async Task<string?[]> Answers(ReleaseServer s) => await Task.WhenAll(devices.Select(d => CatalogHashFor(http, s, d)));
        async Task SameEverywhere(string because)
        {
            var expected = await Answers(first);
            Assert.Equal(expected, await Answers(second));
            // The instance that revalidates on a timer catches up within its interval.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            string?[] late;
            while (!Enumerable.SequenceEqual(expected, late = await Answers(lagging)) && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.True(Enumerable.SequenceEqual(expected, late), because);
        }

        using var op = new OperatorSession(first.BaseUrl);
        await op.LoginAsync();
        await op.PostAsync("/ops/channel/create", ("platform", "1"), ("channel", "production"), ("build", idA.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await SameEverywhere("after pointing the channel at a");
        Assert.All(await Answers(second), h => Assert.Equal(HashOf(a), h));

        await op.PostAsync("/ops/channel/rollout", ("platform", "1"), ("channel", "production"), ("build", idB.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("percent", "50"));
        await SameEverywhere("during the roll-out");
        var onB = (await Answers(second)).Count(h => h == HashOf(b));
        Assert.InRange(onB, 60, 140);

        // The operator's change made on one instance is in the other's audit and app info too.
        await op.PostAsync("/ops/appinfo", ("platform", "1"), ("version_code", "7"));
        var version = await http.GetStringAsync(second.BaseUrl + "/AppInfo/GetVersion?platform=1");
        Assert.Contains("\"version_code\":7", version);
        var audit = await second.Host.Releases.State.Store.AuditAsync(10);
        Assert.Contains(audit, x => x.What.StartsWith("started a roll-out of build", StringComparison.Ordinal) && x.Who.StartsWith("operator (page", StringComparison.Ordinal));
    }
}
