using BuildInApp;
using Engine;

ProgramOptions options;
try { options = ProgramOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: BuildInApp [--headless] [--frames N] [--screenshot PATH]");
    return 2;
}

EngineLog.OpenFile(Path.Combine(Application.PersistentDataPath, "Player.log"));
using var player = Player.Start();
var launch = SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.json")));
SceneManager.LoadScene(launch);
HeadlessHost.Run(player, options.Frames);
return 0;
