using Engine;

namespace TestKit;

/// <summary>
/// A base for tests of code on the content system: a running player with a manual clock, a fresh cache folder and
/// built-in folder, and helpers to configure the content system and run frames until a handle is done.
/// </summary>
public abstract class ContentPlayerTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    /// <summary>The running player; <see cref="Restart"/> replaces it.</summary>
    protected Player Player { get; private set; }
    protected readonly TempFolder Temp = new("gravelorn-content");

    protected ContentPlayerTest()
    {
        EngineLog.WriteToConsole = false;
        Player = Player.Start(Clock);
    }

    /// <summary>The cache folder the content system is configured with.</summary>
    protected string CacheFolder => Temp["cache"];

    /// <summary>The built-in build folder (the content system's runtime path).</summary>
    protected string BuiltInFolder => Temp["builtin"];

    /// <summary>Configures the content system for this test, with a short time-out.</summary>
    protected void UseContent(string? remoteUrl, string? builtIn = null, TestKeys? keys = null, double timeoutSeconds = 1)
    {
        Content.Configure(new ContentSettings
        {
            RemoteUrl = remoteUrl,
            PublicKey = (keys ?? TestKeys.Shared).PublicKeyPem,
            CacheFolder = CacheFolder,
            BuiltInFolder = builtIn ?? BuiltInFolder,
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        });
    }

    /// <summary>Ends the running player and starts a new one, as a second run of the program would.</summary>
    protected Player Restart()
    {
        Player.Dispose();
        Player = Player.Start(Clock);
        return Player;
    }

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    protected void Frame(double dt = 1.0 / 60)
    {
        Clock.Advance(dt);
        Player.Step();
    }

    /// <summary>Runs frames (real time passing) until the handle is done; fails after <paramref name="seconds"/>.</summary>
    protected T Run<T>(T handle, double seconds = 20) where T : ContentHandle
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!handle.IsDone)
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{handle.DebugName} did not finish within {seconds} s");
            Frame();
            Thread.Sleep(1);
        }
        return handle;
    }

    public virtual void Dispose()
    {
        Content.Configure(new ContentSettings());
        Player.Dispose();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
