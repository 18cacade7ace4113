using System.Diagnostics;
using System.Globalization;

namespace Engine.ContentDelivery;

/// <summary>
/// Watches a run on content that is on trial. Once the game's code has taken over, frame time without an error
/// escaping confirms it after the quiet time; an exception escaping, or a content load that fails, is recorded as the
/// failed boot at once. A watchdog thread ends the program when, after the game's code began to load, no frame has
/// finished for the hang time. Attached on the main thread of the running player.
/// </summary>
internal sealed class BootTrial : IDisposable
{
    readonly BootTrialSettings m_Settings;
    readonly CacheLifecycle m_Life;
    Player? m_Player;
    Thread? m_Watchdog;
    long m_LastFrameTicks;
    double m_Quiet;
    volatile bool m_ErrorEscaped;
    volatile bool m_Done;

    /// <param name="hash">The signed hash of the catalog on trial.</param>
    /// <param name="settings">The quiet time and the hang time of the trial.</param>
    /// <param name="life">The cache's life, which records the outcome.</param>
    public BootTrial(string hash, BootTrialSettings settings, CacheLifecycle life)
    {
        Hash = hash;
        m_Settings = settings;
        m_Life = life;
    }

    /// <summary>The catalog on trial.</summary>
    public string Hash { get; }

    /// <summary>True once an unhandled error escaped during the trial: the quiet time no longer confirms it.</summary>
    public bool ErrorEscaped => m_ErrorEscaped;

    /// <summary>Hooks into the running player's frames and starts the watchdog. Main thread only.</summary>
    public void Attach()
    {
        if (m_Done || m_Player is not null || Player.Current is not { } player) return;
        m_Player = player;
        Volatile.Write(ref m_LastFrameTicks, Stopwatch.GetTimestamp());
        player.AddHandler(FramePhase.EndOfFrame, OnFrameEnd);
        EngineLog.ExceptionWritten += OnException;
        m_Watchdog = new Thread(Watch) { IsBackground = true, Name = "content trial watchdog" };
        m_Watchdog.Start();
    }

    // Any thread: the line is written already; the failure is recorded before the caller goes on.
    void OnException(Exception e)
    {
        if (m_Done || !m_Life.GameBootStarted) return;
        m_ErrorEscaped = true;
        var type = e.GetType().FullName ?? e.GetType().Name;
        var frame = GameFrameOf(e);
        m_Life.RecordFailure(BootFailureKind.Exception, $"{type} escaped{(frame is null ? "" : " " + frame)}: {e.Message}", type, frame);
    }

    /// <summary>A content operation the game asked for failed (a scene that cannot load, an asset that is not there).</summary>
    public void ContentFailed(string message)
    {
        if (m_Done || !m_Life.GameBootStarted) return;
        m_ErrorEscaped = true;
        m_Life.RecordFailure(BootFailureKind.ContentError, "the content failed to load: " + message);
    }

    /// <summary>
    /// The first frame of the game's own code in <paramref name="e"/>'s stack, as "Type.Method": game modules are
    /// loaded from their bytes, so their assemblies have no file. Null when the stack has no such frame.
    /// </summary>
    internal static string? GameFrameOf(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            foreach (var f in new StackTrace(x, false).GetFrames())
                if (f.GetMethod() is { DeclaringType: { } t } m && t.Assembly.IsDynamic is false && string.IsNullOrEmpty(t.Assembly.Location))
                    return (t.FullName ?? t.Name) + "." + m.Name;
        return null;
    }

    void OnFrameEnd()
    {
        if (m_Done) return;
        Volatile.Write(ref m_LastFrameTicks, Stopwatch.GetTimestamp());
        // Only the game's own frames count: a long download before the hand-over proves nothing about its code.
        if (m_ErrorEscaped || !m_Life.GameTookOver) return;
        m_Quiet += Time.UnscaledDeltaTime;
        if (m_Quiet >= m_Settings.QuietTime.TotalSeconds)
            m_Life.Confirm(string.Create(CultureInfo.InvariantCulture, $"{m_Settings.QuietTime.TotalSeconds:0.###} s of the game's frames without an unhandled error"), BootConfirmation.QuietTime);
    }

    void Watch()
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(m_Settings.HangTime.TotalMilliseconds / 10, 10, 250));
        while (!m_Done)
        {
#pragma warning disable RS0030 // the watchdog's own thread, which watches the frames from outside them
            Thread.Sleep(period);
#pragma warning restore RS0030
            // Only while the player that this trial watches is running its game: a run that has ended is not hung.
            if (m_Done || !m_Life.GameBootStarted || !ReferenceEquals(Player.Current, m_Player)) continue;
            var since = Stopwatch.GetElapsedTime(Volatile.Read(ref m_LastFrameTicks));
            if (since < m_Settings.HangTime) continue;
            var why = string.Create(CultureInfo.InvariantCulture, $"no frame finished for {since.TotalSeconds:0.#} s (hung)");
            try { m_Life.RecordFailure(BootFailureKind.Hang, why); }
            catch (Exception e) { Console.Error.WriteLine("[Content] cannot record the failed trial: " + e.Message); }
            EngineLog.Error($"[Content] the boot of content {Short(Hash)} failed its trial: {why}; ending the program so that the next start goes back to the previous content");
            EngineLog.FlushAll();
            Environment.Exit(m_Settings.HangExitCode);
        }
    }

    /// <summary>Stops watching (the trial was decided, or the content system is being reset).</summary>
    public void Dispose()
    {
        if (m_Done) return;
        m_Done = true;
        // The frame handler stays (it may be running this very call) and does nothing more; the player ends with the run.
        EngineLog.ExceptionWritten -= OnException;
    }

    public static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;
}
