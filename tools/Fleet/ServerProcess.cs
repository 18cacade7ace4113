using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ContentBuilder;

namespace Fleet;

/// <summary>
/// The game server as its own process (the GameServer executable built beside this tool) on a PostgreSQL database, with
/// a throw-away folder for its key, its operator secret and its data; it can be killed without warning and started again.
/// </summary>
sealed class ServerProcess : IAsyncDisposable
{
    readonly string m_Folder;
    readonly string m_Database;
    readonly string m_Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    Process? m_Process;
    int m_Port;

    ServerProcess(string folder, string database)
    {
        m_Folder = folder;
        m_Database = database;
    }

    /// <summary>The running process's base address, such as "http://127.0.0.1:40123".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Makes the folder and the key pair, starts the server and publishes one build on "production"; returns its catalog hash too.</summary>
    public static async Task<(ServerProcess Server, string CatalogHash)> StartAsync(string database, HttpClient http)
    {
        var server = new ServerProcess(Directory.CreateTempSubdirectory("gravelorn-fleet-process-").FullName, database);
        try
        {
            KeyFiles.Generate(server.Path("content-private.pem"), server.Path("content-public.pem"));
            await File.WriteAllTextAsync(server.Path("operator.secret"), GameServer.Auth.OperatorSecret.Hash(server.m_Token, 1000));
            await server.StartAgainAsync(http);
            var source = Directory.CreateDirectory(server.Path("source/game")).FullName;
            await File.WriteAllTextAsync(System.IO.Path.Combine(source, "notes.txt"), "fleet build " + server.m_Folder);
            ContentBuild.Build(server.Path("source"), server.Path("build"), server.Path("content-private.pem"));
            var published = await Publisher.PublishAsync(server.Path("build"), server.BaseUrl, server.m_Token, http);
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/ops/api/channels")
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { platform = 1, channel = "production", build = published.Build }),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.m_Token);
            using var made = await http.SendAsync(request);
            if (!made.IsSuccessStatusCode) throw new InvalidOperationException($"the channel was not made: {(int)made.StatusCode} {await made.Content.ReadAsStringAsync()}");
            return (server, (await File.ReadAllTextAsync(server.Path("build/catalog.hash"))).Trim());
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    string Path(string name) => System.IO.Path.Combine(m_Folder, name);

    /// <summary>Starts the process (again, after a kill: on the same port, as a restarted instance would be), and returns once it answers.</summary>
    public async Task StartAgainAsync(HttpClient http)
    {
        var port = m_Port == 0 ? FreePort() : m_Port;
        m_Port = port;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            System.IO.Path.Combine(AppContext.BaseDirectory, "GameServer.dll"), "--address", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", Path("data"), "--appinfo", Path("appinfo"), "--database", m_Database, "--content-public-key", Path("content-public.pem"),
            "--operator-password-file", Path("operator.secret"), "--log-level", "warning",
        }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game server did not start");
        // Read what it writes, so a full pipe never holds it up; its last lines say why it stopped.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line && said.Count < 200) said.Enqueue(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line && said.Count < 200) said.Enqueue(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        m_Process = process;
        BaseUrl = $"http://127.0.0.1:{port}";
        var until = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < until)
        {
            if (process.HasExited) throw new InvalidOperationException("the game server stopped: " + string.Join(" / ", said));
            try
            {
                using var answer = await http.GetAsync(BaseUrl + "/AppInfo/GetVersion?platform=1");
                return;
            }
            catch (HttpRequestException) { await Task.Delay(100); }
        }
        throw new TimeoutException("the game server did not answer within a minute: " + string.Join(" / ", said));
    }

    /// <summary>SIGKILL: the process ends at once, in the middle of whatever it was writing.</summary>
    public void Kill()
    {
        m_Process?.Kill();
        m_Process?.WaitForExit();
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public ValueTask DisposeAsync()
    {
        if (m_Process is { HasExited: false }) Kill();
        m_Process?.Dispose();
        try { Directory.Delete(m_Folder, recursive: true); }
        catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
