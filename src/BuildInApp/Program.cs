/*
 * Runs the launch scene headless or in a window, as the command line says; exits with 0 after the
 * run, 1 without a display, 2 on bad arguments.
 */
using BuildInApp;
using Engine;
using Engine.Desktop;

ProgramOptions options;
// A --help run also ends with 2, since Parse throws when no launch options result.
try { options = ProgramOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ProgramOptions.Usage);
    return 2;
}
if (!options.Headless && DesktopHost.WhyNoDisplay() is { } why)
{
    Console.Error.WriteLine($"Cannot open the window: {why}.");
    return 1;
}

EngineLog.OpenFile(Path.Combine(Application.PersistentDataPath, "Player.log"));
using var player = Player.Start();
var launch = SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.json")));
SceneManager.LoadScene(launch);
if (options.Headless)
{
    HeadlessHost.Run(player, options.Frames);
    // Saved once the run has returned, so it shows the last frame.
    if (options.ScreenshotPath is { } shot) Screenshot.SaveHeadless(shot);
}
else
{
    DesktopHost.Run(player, options.Frames, options.ScreenshotPath, title: Application.ProductName);
}
return 0;
