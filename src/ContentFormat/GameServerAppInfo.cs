namespace ContentFormat;

/// <summary>The version endpoint's record, the "data" member of its answer; the member names are the JSON names.</summary>
public sealed record GameServerAppInfo
{
#pragma warning disable IDE1006 // the wire names are the member names
    public int platform { get; init; }
    public int version_code { get; init; }
    public string? version_name { get; init; }
    public int force_update { get; init; }
    public string? region { get; init; }
    public string? file_url { get; init; }
    public bool isServerDown { get; init; }
    public bool isTestOver { get; init; }
#pragma warning restore IDE1006
}
