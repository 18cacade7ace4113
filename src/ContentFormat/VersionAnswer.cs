using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace ContentFormat;

/// <summary>The version endpoint's answer: a JSON object whose member "data" is a <see cref="GameServerAppInfo"/>.</summary>
public static class VersionAnswer
{
    /// <summary>The member that holds the record; other top-level members are ignored.</summary>
    public const string DataMember = "data";

    /// <summary>Reads an answer; null when it has no "data" member. Members missing from "data" keep their defaults.</summary>
    /// <exception cref="JsonException">The body is not JSON, "data" is not an object, or a member's value does not fit.</exception>
    public static GameServerAppInfo? Read(string body)
    {
        if (JsonNode.Parse(body) is not JsonObject root || !root.TryGetPropertyValue(DataMember, out var data)) return null;
        if (data is not JsonObject) throw new JsonException("the answer's \"data\" is not an object");
        return data.Deserialize(VersionAnswerJsonContext.Default.GameServerAppInfo)!;
    }

    /// <summary>The answer's bytes for <paramref name="info"/>.</summary>
    public static byte[] Write(GameServerAppInfo info)
    {
        var root = new JsonObject { [DataMember] = JsonSerializer.SerializeToNode(info, VersionAnswerJsonContext.Default.GameServerAppInfo) };
        return JsonSerializer.SerializeToUtf8Bytes(root, VersionAnswerJsonContext.Default.JsonObject);
    }
}

/// <summary>The version answer's JSON, generated at build time (the first request after the launch screen's wait reads it).</summary>
[JsonSerializable(typeof(GameServerAppInfo))]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class VersionAnswerJsonContext : JsonSerializerContext;
