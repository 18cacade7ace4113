using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BuildInApp.Tests.TestSupport;

/// <summary>
/// Runs the commands a developer types (dotnet, the game's script, a published program) as child processes, with
/// their output kept for the failure message. Builds started here reuse no build nodes, so nothing outlives a test.
/// </summary>
public static class Commands
{
    /// <summary>The repository's root.</summary>
    public static string RepoRoot => RepoFolder.Root;

    /// <summary>A port nobody listens on now, on 127.0.0.1.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static ProcessStartInfo Start(string file, string workingDirectory, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Runs to the end (or the time limit) and returns the exit code with everything it printed.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo psi, TimeSpan limit)
    {
        using var running = new Running(psi);
        return running.WaitForExit(limit);
    }

    /// <summary>A child process whose output lines are collected as they come.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process m_Process;
        readonly StringBuilder m_Output = new();
        readonly string m_What;

        public Running(ProcessStartInfo psi)
        {
            m_What = psi.FileName + " " + string.Join(' ', psi.ArgumentList);
            m_Process = new Process { StartInfo = psi };
            m_Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_Output) m_Output.AppendLine(e.Data); };
            m_Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_Output) m_Output.AppendLine(e.Data); };
            m_Process.Start();
            m_Process.BeginOutputReadLine();
            m_Process.BeginErrorReadLine();
        }

        public string Output { get { lock (m_Output) return m_Output.ToString(); } }

        /// <summary>Waits until a line holding <paramref name="text"/> has been printed; fails with the output if the process ends or time runs out first.</summary>
        public void WaitFor(string text, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (m_Process.HasExited) { m_Process.WaitForExit(); if (Output.Contains(text, StringComparison.Ordinal)) return; }
                if (m_Process.HasExited || DateTime.UtcNow > deadline)
                    throw new Xunit.Sdk.XunitException($"\"{text}\" never came from {m_What}:\n{Output}");
                Thread.Sleep(50);
            }
        }

        public (int Code, string Output) WaitForExit(TimeSpan limit)
        {
            if (!m_Process.WaitForExit(limit))
            {
                Kill();
                throw new Xunit.Sdk.XunitException($"{m_What} took longer than {limit.TotalSeconds} s:\n{Output}");
            }
            m_Process.WaitForExit(); // the output's last lines
            return (m_Process.ExitCode, Output);
        }

        void Kill()
        {
            try { if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            m_Process.WaitForExit(5000);
        }

        public void Dispose()
        {
            Kill();
            m_Process.Dispose();
        }
    }
}
