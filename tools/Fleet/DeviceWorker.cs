using LaunchKit;
using System.Text.Json;

namespace Fleet;

/// <summary>
/// A worker process of the fleet: it reads one <see cref="DeviceJob"/> a line on its standard input, runs it through
/// <see cref="InProcessDevice"/>, and answers with one line, <see cref="Prefix"/> and the <see cref="DeviceResult"/>.
/// Nothing else it prints starts with the prefix.
/// </summary>
static class DeviceWorker
{
    public const string Prefix = "@fleet ";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static int Run(InProcessDevice device)
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var job = JsonSerializer.Deserialize<DeviceJob>(line, Json) ?? throw new InvalidDataException("an empty job");
            var result = device.Run(job);
            Console.Out.WriteLine(Prefix + JsonSerializer.Serialize(result, Json));
            Console.Out.Flush();
        }
        return 0;
    }
}
