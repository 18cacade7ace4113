using System.Diagnostics;
using System.Globalization;

namespace Engine.Addressables;

/// <summary>
/// Watches a run on content that is on trial: frame time without an error escaping a behaviour confirms it
/// after the quiet time; a watchdog thread ends the program when no frame has finished for the hang time, after
/// recording the failed trial, so the next start goes back. Attached on the main thread of the running player.
/// </summary>
internal sealed class BootTrial : IDisposable
{
    readonly BootTrialSettings m_Settings;
    readonly Action<string> m_Confirm;
    readonly Action<string> m_RecordHang;
    Player? m_Player;
    Thread? m_Watchdog;
    long m_LastFrameTicks;
    double m_Quiet;
    volatile bool m_ErrorEscaped;
    volatile bool m_Done;

    /// <param name="hash">The signed hash of the catalog on trial.</param>
    /// <param name="settings">The quiet time and the hang time of the trial.</param>
    /// <param name="confirm">Confirms the trial (called on the main thread with the reason).</param>
    /// <param name="recordHang">Records the failed trial before the program ends (called on the watchdog thread).</param>
    public BootTrial(string hash, BootTrialSettings settings, Action<string> confirm, Action<string> recordHang)
    {
        Hash = hash;
        m_Settings = settings;
        m_Confirm = confirm;
        m_RecordHang = recordHang;
    }

    /// <summary>The catalog on trial.</summary>
    public string Hash { get; }

    /// <summary>True once an unhandled error escaped a behaviour during the trial: the quiet time no longer confirms it.</summary>
    public bool ErrorEscaped => m_ErrorEscaped;

    /// <summary>Hooks into the running player's frames and starts the watchdog. Main thread only.</summary>
    public void Attach()
    {
        if (m_Done || m_Player is not null || Player.Current is not { } player) return;
        m_Player = player;
        Volatile.Write(ref m_LastFrameTicks, Stopwatch.GetTimestamp());
        player.AddHandler(FramePhase.EndOfFrame, OnFrameEnd);
        EngineLog.MessageReceived += OnLog;
        m_Watchdog = new Thread(Watch) { IsBackground = true, Name = "content trial watchdog" };
        m_Watchdog.Start();
    }

    void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) m_ErrorEscaped = true;
    }

    void OnFrameEnd()
    {
        if (m_Done) return;
        Volatile.Write(ref m_LastFrameTicks, Stopwatch.GetTimestamp());
        if (m_ErrorEscaped) return;
        m_Quiet += Time.UnscaledDeltaTime;
        if (m_Quiet >= m_Settings.QuietTime.TotalSeconds)
            m_Confirm(string.Create(CultureInfo.InvariantCulture, $"{m_Settings.QuietTime.TotalSeconds:0.###} s of frames without an unhandled error"));
    }

    void Watch()
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(m_Settings.HangTime.TotalMilliseconds / 10, 10, 250));
        while (!m_Done)
        {
            Thread.Sleep(period);
            // Only while the player that this trial watches is running: a run that has ended is not hung.
            if (m_Done || !ReferenceEquals(Player.Current, m_Player)) continue;
            var since = Stopwatch.GetElapsedTime(Volatile.Read(ref m_LastFrameTicks));
            if (since < m_Settings.HangTime) continue;
            var why = string.Create(CultureInfo.InvariantCulture, $"no frame finished for {since.TotalSeconds:0.#} s (hung)");
            try { m_RecordHang(why); }
            catch (Exception e) { Console.Error.WriteLine("[Content] cannot record the failed trial: " + e.Message); }
            EngineLog.Error($"[Content] the boot of content {Short(Hash)} failed its trial: {why}; ending the program so that the next start goes back to the previous content");
            Environment.Exit(m_Settings.HangExitCode);
        }
    }

    /// <summary>Stops watching (the trial was confirmed, or the content system is being reset).</summary>
    public void Dispose()
    {
        if (m_Done) return;
        m_Done = true;
        // The frame handler stays (it may be running this very call) and does nothing more; the player ends with the run.
        if (m_Player is not null && MainThread.IsMainThread) EngineLog.MessageReceived -= OnLog;
    }

    public static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;
}
