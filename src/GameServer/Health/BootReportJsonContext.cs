using System.Text.Json.Serialization;

namespace GameServer.Health;

// Strict on reading: a member the format does not have, or a number sent as text, refuses the report.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict, MaxDepth = 8)]
[JsonSerializable(typeof(BootReportBatch))]
internal sealed partial class BootReportJsonContext : JsonSerializerContext;
