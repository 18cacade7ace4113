/*
 * Checks servers that keep their releases in one PostgreSQL database: that they agree while a
 * channel changes, that builds reach an instance through the database alone, that damaged content
 * is refused, and that local content outlives the loss of the database. Each test creates a
 * database, starts servers on it, publishes built folders and compares the HTTP answers with the
 * bytes on disk. Disposal runs in reverse order of declaration, so servers stop before their
 * database goes. An instance with a RevalidateEvery of zero is expected to show another's change
 * at once; a longer interval allows it to catch up later.
 */
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Two_instances_on_one_database_give_the_same_answers_while_one_of_them_changes_a_channel()
    {
        await using var db = await TestDatabase.CreateAsync();
        // Both start at once, so the tables are made under the schema lock; the files folder is shared, as behind a load balancer.
        var one = ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        // The first server must be up before the next two start, because they take over its data
        // folder; those two then start side by side.
        await using var first = await one;
        var started = await Task.WhenAll(
            ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; o.DataFolder = first.DataFolder; }),
            ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.FromMilliseconds(100); o.DataFolder = first.DataFolder; }));
        await using var second = started[0];
        await using var lagging = started[1];
        using var a = Build("a");
        using var b = Build("b");
        // The builds go in through different instances, so distinct ids show that numbering
        // belongs to the shared database and not to each server.
        var idA = await first.PublishAsync(a.Folder);
        var idB = await second.PublishAsync(b.Folder);
        Assert.NotEqual(idA, idB);

        using var http = new HttpClient();
        // The names are fixed, pg-device-0000 to pg-device-0199, so each round asks for the same
        // devices and the answers can be compared one by one.
        var devices = Enumerable.Range(0, 200).Select(i => $"pg-device-{i:D4}").ToArray();
        // Task.WhenAll returns results in the order of its input, whichever request finishes
        // first.
        async Task<string?[]> Answers(ReleaseServer s) => await Task.WhenAll(devices.Select(d => CatalogHashFor(http, s, d)));
        async Task SameEverywhere(string because)
        {
            var expected = await Answers(first);
            // Compared once, without a retry: this instance has no time allowed for lagging
            // behind.
            Assert.Equal(expected, await Answers(second));
            // The instance that revalidates on a timer catches up within its interval.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // Holds the answers of the latest poll, so the assertion after the loop judges the
            // last state seen, whether the loop ended by a match or by the deadline.
            string?[] late;
            while (!Enumerable.SequenceEqual(expected, late = await Answers(lagging)) && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.True(Enumerable.SequenceEqual(expected, late), because);
        }

        using var op = new OperatorSession(first.BaseUrl);
        await op.LoginAsync();
        await op.PostAsync("/ops/channel/create", ("platform", "1"), ("channel", "production"), ("build", idA.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await SameEverywhere("after pointing the channel at a");
        // Agreement alone would also hold if every instance gave the same wrong answer, so the
        // hash itself is checked too.
        Assert.All(await Answers(second), h => Assert.Equal(HashOf(a), h));

        await op.PostAsync("/ops/channel/rollout", ("platform", "1"), ("channel", "production"), ("build", idB.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("percent", "50"));
        await SameEverywhere("during the roll-out");
        var onB = (await Answers(second)).Count(h => h == HashOf(b));
        // 50 percent of 200 devices would be 100. Devices are not split exactly in half, so
        // anything from 30 to 70 percent (60 to 140) passes.
        Assert.InRange(onB, 60, 140);

        // The operator's change made on one instance is in the other's audit and app info too.
        await op.PostAsync("/ops/appinfo", ("platform", "1"), ("version_code", "7"));
        var version = await http.GetStringAsync(second.BaseUrl + "/AppInfo/GetVersion?platform=1");
        Assert.Contains("\"version_code\":7", version);
        var audit = await second.Host.Releases.State.Store.AuditAsync(10);
        Assert.Contains(audit, x => x.What.StartsWith("started a roll-out of build", StringComparison.Ordinal) && x.Who.StartsWith("operator (page", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task An_instance_with_a_folder_of_its_own_serves_every_build_published_to_another_and_refills_a_lost_cache()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var a = await ReleaseServer.StartAsync(o => o.Database = db.ConnectionString);
        await using var b = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        // With separate folders, b cannot find a's files on disk; what it serves of them must have
        // come through the database.
        Assert.NotEqual(a.DataFolder, b.DataFolder);
        // Larger than one chunk of the table, so the file is put together from several.
        using var build = Build("a", extraBytes: 2_500_000);
        var id = await a.PublishAsync(build.Folder);
        await a.PointAsync(id);

        using var http = new HttpClient();
        var files = ContentFormat.BuildFiles.Of(File.ReadAllBytes(Path.Combine(build.Folder, "catalog.json")));
        var device = b.ContentUrl("device-0001");
        // Fetches each file by its hash and by its path under the device's address, and compares
        // both with the build folder, so a mix-up between files fails as surely as a missing one.
        async Task AllServedByB()
        {
            Assert.Equal(HashOf(build), await CatalogHashFor(http, b, "device-0001"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.Folder, "catalog.json")), await http.GetByteArrayAsync(b.BaseUrl + "/files/" + HashOf(build)));
            foreach (var (path, _, sha) in files)
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(build.Folder, path)), await http.GetByteArrayAsync(b.BaseUrl + "/files/" + sha));
                Assert.Equal(File.ReadAllBytes(Path.Combine(build.Folder, path)), await http.GetByteArrayAsync($"{device}/{path}"));
            }
        }
        await AllServedByB();
        var objects = Path.Combine(b.DataFolder, "files", "objects");
        // Nothing was published to b, so an object in its folder, named by its SHA-256, got there
        // by being served.
        Assert.Contains(Path.Combine(objects, files[0].Sha256), Directory.GetFiles(objects));

        // The cache may be lost at any time: the next requests fill it again from the database.
        Directory.Delete(objects, recursive: true);
        Directory.CreateDirectory(objects);
        await AllServedByB();
    }

    [PostgresFact]
    public async Task A_damaged_row_of_the_shared_store_is_never_served_nor_kept_in_an_instances_cache()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var a = await ReleaseServer.StartAsync(o => o.Database = db.ConnectionString);
        await using var b = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        using var build = Build("a", extraBytes: 2_500_000);
        // ContinueWith yields a task inside a task. Without Unwrap the await would end once
        // PointAsync had been called, not once the channel was in place.
        await a.PublishAsync(build.Folder).ContinueWith(t => a.PointAsync(t.Result)).Unwrap();
        // The largest file is taken because the damage goes into a second chunk, which a small
        // file would not have.
        var (path, _, sha) = ContentFormat.BuildFiles.Of(File.ReadAllBytes(Path.Combine(build.Folder, "catalog.json"))).MaxBy(f => f.Size);
        var original = File.ReadAllBytes(Path.Combine(build.Folder, path));

        // One byte of the file's second chunk flipped, its length kept: only its hash tells.
        async Task FlipAsync()
        {
            await using var c = new Npgsql.NpgsqlConnection(db.ConnectionString);
            await c.OpenAsync();
            // In PostgreSQL # is exclusive or, so # 255 inverts the byte: 65 becomes 190, and a
            // second run makes it 65 again. That is how the same function later mends the row. seq
            // counts from 0, so 1 is the second chunk.
            await using var cmd = new Npgsql.NpgsqlCommand("UPDATE content_chunks SET data = set_byte(data, 100, get_byte(data, 100) # 255) WHERE name = $1 AND seq = 1", c);
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter<string> { TypedValue = sha });
            // Exactly one row must change; with none, the checks below would be run on undamaged
            // data.
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        await FlipAsync();

        using var http = new HttpClient();
        var files = Path.Combine(b.DataFolder, "files");
        // The hash address is asked again at the end, to show that the two earlier refusals left
        // nothing behind that could be served.
        foreach (var url in new[] { b.BaseUrl + "/files/" + sha, b.ContentUrl("device-0001") + "/" + path, b.BaseUrl + "/files/" + sha })
        {
            using var response = await http.GetAsync(url);
            Assert.False(response.IsSuccessStatusCode, $"{url} answered {(int)response.StatusCode}");
            Assert.False(File.Exists(Path.Combine(files, "objects", sha)), "the damaged copy was kept in the cache");
            Assert.Empty(Directory.GetFiles(Path.Combine(files, "incoming")));
        }
        Assert.Contains(b.LogLines, l => l.Contains($"the shared store's copy of {sha} has SHA-256 ", StringComparison.Ordinal));

        // Mended in the store, the file is served and kept: the refusal was not remembered as an answer.
        await FlipAsync();
        Assert.Equal(original, await http.GetByteArrayAsync(b.BaseUrl + "/files/" + sha));
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(files, "objects", sha)));
    }

    [PostgresFact]
    public async Task With_the_database_gone_content_is_still_served_and_the_page_and_publish_say_in_one_line_that_the_store_is_unreachable()
    {
        await using var db = await TestDatabase.CreateAsync();
        // The server reaches the database through this relay, so the link can be cut while the
        // database keeps running and can still be dropped at the end.
        using var relay = new TcpRelay("127.0.0.1", new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString).Port);
        // Timeout is Npgsql's limit in seconds for opening a connection, which bounds how long
        // each request waits after the cut.
        var through = new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ToString();
        await using var server = await ReleaseServer.StartAsync(o => { o.Database = through; o.RevalidateEvery = TimeSpan.FromMilliseconds(200); });
        using var a = Build("a");
        using var b = Build("b");
        var id = await server.PublishAsync(a.Folder);
        await server.PointAsync(id);
        using var http = new HttpClient();
        var notes = a.BundleOf("notes");
        var fetched = await http.GetByteArrayAsync(server.BaseUrl + "/files/" + notes.Sha256);
        using var op = new OperatorSession(server.BaseUrl);
        await op.LoginAsync();

        // The publishing instance keeps what it accepted; a cache may lose any file.
        File.Delete(Path.Combine(server.DataFolder, "files", "objects", a.BundleOf("base").Sha256));
        // Publishing, pointing the channel and logging in all need to be done by now, since the
        // store cannot be reached from here on.
        relay.Cut();
        // What this instance has in memory and on its disk is still served.
        Assert.Equal(HashOf(a), await CatalogHashFor(http, server, "device-0001"));
        Assert.Equal(fetched, await http.GetByteArrayAsync(server.BaseUrl + "/files/" + notes.Sha256));
        // A file it never fetched, the page and publish: 503 and one line that says why.
        var missing = await http.GetAsync(server.BaseUrl + "/files/" + a.BundleOf("base").Sha256);
        var (page, pageBody) = await op.GetAsync("/ops");
        var (publish, publishError) = await UploadAsync(server.BaseUrl, Zip(b));
        foreach (var (status, body) in new[] { ((int)missing.StatusCode, await missing.Content.ReadAsStringAsync()), ((int)page, pageBody), (publish, publishError) })
        {
            Assert.Equal(503, status);
            Assert.StartsWith("the release store is unreachable: ", body);
            // The final newline is trimmed first, so a second line, such as part of a stack trace,
            // fails the check.
            Assert.Single(body.TrimEnd('\n').Split('\n'));
        }
    }
}
