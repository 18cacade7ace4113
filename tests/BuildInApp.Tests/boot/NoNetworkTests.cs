using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace BuildInApp.Tests.boot;

/// <summary>A test that runs the launcher in a network namespace of its own; skipped, with the reason, where one cannot be made.</summary>
public sealed class NetworkNamespaceFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_WhyNot = new(NoNetworkTests.WhyNoNamespace);

    public NetworkNamespaceFactAttribute()
    {
        if (s_WhyNot.Value is { } why) Skip = "Network namespace test skipped: " + why + ".";
    }
}

/// <summary>The launcher program on a machine whose only interface is loopback, as a machine without a network is.</summary>
public sealed class NoNetworkTests : IDisposable
{
    readonly string m_Dir = Directory.CreateTempSubdirectory("gravelorn-nonet-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    // Bring loopback up first, as every machine has it, then run the rest of the arguments.
    static ProcessStartInfo InEmptyNamespace(params string[] command)
    {
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-rn", "sh", "-c", "ip link set lo up && exec \"$0\" \"$@\"", .. command]) psi.ArgumentList.Add(a);
        return psi;
    }

    static (int Code, string Output) Run(ProcessStartInfo psi, TimeSpan limit)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return (p.HasExited ? p.ExitCode : -1, stdout.Result + stderr.Result);
    }

    internal static string? WhyNoNamespace()
    {
        try
        {
            var (code, output) = Run(InEmptyNamespace("true"), TimeSpan.FromSeconds(20));
            return code == 0 ? null : $"'unshare -rn' with 'ip link set lo up' failed ({code}): {output.Trim()}";
        }
        catch (Win32Exception e) { return "unshare is not available: " + e.Message; }
    }

    string Launch(string name, params string[] extra)
    {
        var dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var shot = Path.Combine(m_Dir, name + ".png");
        var settings = Path.Combine(m_Dir, "settings.json");
        if (!File.Exists(settings)) File.WriteAllText(settings, "{}");
        var psi = InEmptyNamespace([dotnet, Path.Combine(AppContext.BaseDirectory, "BuildInApp.dll"),
            "--headless", "--frames", "150", "--screenshot", shot, "--settings", settings, .. extra]);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(m_Dir, name);
        var (code, output) = Run(psi, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"the launcher ({name}) exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot from the launcher ({name}):\n{output}");
        Assert.DoesNotContain("请求服务端获取APP最新版本出错", output);
        return shot;
    }

    [NetworkNamespaceFact]
    public void Without_a_network_the_launcher_shows_the_no_network_tip()
    {
        // "--offline" is known to show the tip; without it, only the reachability check can bring the same screen.
        var offline = Raylib.LoadImage(Launch("offline", "--offline"));
        var plain = Raylib.LoadImage(Launch("plain"));
        try
        {
            Assert.Equal((offline.Width, offline.Height), (plain.Width, plain.Height));
            int differing = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    // The console's corner shows the frame rate, which differs from run to run.
                    if (x < 120 && y < 80) continue;
                    var a = Raylib.GetImageColor(offline, x, y);
                    var b = Raylib.GetImageColor(plain, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) differing++;
                }
            Assert.True(differing == 0, $"{differing} pixels differ from the no-network tip of --offline");
        }
        finally
        {
            Raylib.UnloadImage(offline);
            Raylib.UnloadImage(plain);
        }
    }
}
