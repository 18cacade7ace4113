namespace Engine.Hosting;

/// <summary>Runs the frame loop without a window, at a steady frame rate or as fast as possible; widgets and the GUI still lay out and produce draw data.</summary>
public static class HeadlessHost
{
    /// <summary>
    /// Steps frames until the application quits or <paramref name="maxFrames"/> frames have run.
    /// With <paramref name="framesPerSecond"/> above 0 each frame waits for its slot in real time, and its
    /// main-thread phase may spend up to three quarters of the slot waiting for content operations in flight
    /// (<see cref="Player.PostedWorkWait"/>).
    /// </summary>
    public static int Run(Player player, int? maxFrames, int framesPerSecond = 60)
    {
        ArgumentNullException.ThrowIfNull(player);
        Ui.Install(player);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        double slot = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        // The frame would sleep out its slot: let most of it wait for content operations to complete instead.
        if (slot > 0 && player.PostedWorkWait == TimeSpan.Zero) player.PostedWorkWait = TimeSpan.FromSeconds(slot * 0.75);
        while (!player.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            player.Step();
            frames++;
            if (slot > 0)
            {
                var wait = frames * slot - watch.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the host waits out the frame's slot between frames, not in one
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
            }
        }
        return frames;
    }
}
