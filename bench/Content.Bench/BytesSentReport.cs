using System.Diagnostics;
using System.Globalization;
using ContentBuilder;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// Bytes sent for the demo's content-update walk, printed as a table: the first download, then a data sheet
/// change, then a one-line change to the game code, each built into the same build folder as the demo does, and
/// each beside what the bundles it replaces weigh uncompressed. The code module is compiled from a copy of the
/// demo's code, once as it is and once with one line changed. What a client sends is read from the catalogs: a
/// patch where it holds the earlier bundle, else the sent file.
/// </summary>
public static class BytesSentReport
{
    const string k_Line = "startLabel!.Text = \"开始游戏 Start\";";

    public static int Run()
    {
        var repo = RepoRoot();
        using var temp = new TempFolder("gravelorn-bytes");
        var modules = new[] { CompileDemo(repo, temp["code-v1"], change: false), CompileDemo(repo, temp["code-v2"], change: true) };
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var source = temp["source"];
        CopyTree(Path.Combine(repo, "samples", "DemoGame", "Content"), source);
        void SetCode(string module)
        {
            var code = Path.Combine(source, "code");
            Directory.CreateDirectory(code);
            foreach (var f in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" }) File.Copy(Path.Combine(runtime, f), Path.Combine(code, f), true);
            // "-o" puts the referenced projects' output beside the module too.
            File.Copy(Path.Combine(module, "GameCore.dll"), Path.Combine(code, "GameCore.dll"), true);
            File.Copy(Path.Combine(module, "GameScripts.dll"), Path.Combine(code, "GameScripts.dll"), true);
        }

        var build = temp["build"];
        var rows = new List<(string Step, long Sent, long Beside, string What)>();
        SetCode(modules[0]);
        var first = ContentBuild.Build(source, build, TestKeys.Shared.PrivateKeyPath).Catalog;
        rows.Add(("first download", first.Bundles.Sum(b => b.SentFile.Size), first.Bundles.Sum(b => b.Size), "all bundles uncompressed"));

        var sheet = Path.Combine(source, "data", "DemoSettings");
        File.WriteAllText(sheet, File.ReadAllText(sheet).Replace("光球冲刺 Orb Rush", "光球冲刺 Orb Rush II"));
        var second = ContentBuild.Build(source, build, TestKeys.Shared.PrivateKeyPath).Catalog;
        rows.Add(Step("data sheet change", first, second, "the data bundle uncompressed"));

        SetCode(modules[1]);
        var third = ContentBuild.Build(source, build, TestKeys.Shared.PrivateKeyPath).Catalog;
        rows.Add(Step("one-line code change", second, third, "the code bundle uncompressed"));
        var again = ContentBuild.Build(source, build, TestKeys.Shared.PrivateKeyPath).Catalog;
        rows.Add(Step("start again, nothing changed", third, again, "-"));

        var catalogBytes = new FileInfo(Path.Combine(build, ContentCatalog.FileName)).Length + new FileInfo(Path.Combine(build, ContentCatalog.SignatureFileName)).Length;
        Console.WriteLine("| step | bytes sent | beside | bytes | ratio |");
        Console.WriteLine("|---|---:|---|---:|---:|");
        foreach (var (step, sent, beside, what) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {step} | {sent} | {what} | {beside} | {(beside > 0 ? (100.0 * sent / beside).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-")} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(each update also fetches the catalog and its signature, {catalogBytes} bytes, and the 65-byte check file)"));
        return 0;
    }

    /// <summary>What a client holding <paramref name="before"/> sends to reach <paramref name="after"/>, beside the new bundles uncompressed.</summary>
    static (string, long, long, string) Step(string step, ContentCatalog before, ContentCatalog after, string what)
    {
        var held = before.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var changed = after.Bundles.Where(b => !held.Contains(b.Sha256)).ToList();
        long sent = changed.Sum(b => b.Patches.Where(p => held.Contains(p.FromSha256)).Select(p => p.Size).DefaultIfEmpty(b.SentFile.Size).Min());
        return (step, sent, changed.Sum(b => b.Size), what);
    }

    /// <summary>Compiles a copy of the demo's code module (with one line changed when asked) and returns its output folder.</summary>
    static string CompileDemo(string repo, string folder, bool change)
    {
        var code = Path.Combine(folder, "src");
        CopyTree(Path.Combine(repo, "samples", "DemoGame", "Code"), code);
        if (change)
        {
            var file = Path.Combine(code, "DemoGameManager.cs");
            var text = File.ReadAllText(file);
            if (!text.Contains(k_Line, StringComparison.Ordinal)) throw new InvalidOperationException($"the line to change is gone from {file}");
            File.WriteAllText(file, text.Replace(k_Line, k_Line.Replace("Start\"", "Start!\"", StringComparison.Ordinal), StringComparison.Ordinal));
        }
        var src = Path.Combine(repo, "src");
        File.WriteAllText(Path.Combine(code, "GameScripts.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework><Nullable>enable</Nullable><ImplicitUsings>enable</ImplicitUsings>
                <AssemblyName>GameScripts</AssemblyName><RootNamespace>DemoGame</RootNamespace><Deterministic>true</Deterministic>
                <PathMap>{code}=/demo</PathMap>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{src}/GameCore/GameCore.csproj" Private="false" />
                <ProjectReference Include="{src}/Engine/Engine.csproj" Private="false" />
              </ItemGroup>
              <Import Project="{src}/Engine/Engine.Namespaces.props" />
            </Project>
            """);
        var output = Path.Combine(folder, "out");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", Path.Combine(code, "GameScripts.csproj"), "-c", "Release", "-o", output, "-nologo", "-v", "q" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the demo's code did not compile:\n" + log);
        return output;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gravelorn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
