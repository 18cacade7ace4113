using System.Text.Json.Serialization;

namespace ContentFormat;

/// <summary>
/// How one boot of one device went, as the launcher sends it: nothing in it names the player (the device id is in
/// the address, and a failure is a type name and a frame of game code, never a message text or a path).
/// </summary>
/// <remarks>Sent by the launcher to <see cref="ReleasePaths.HealthFile"/> under its release path.</remarks>
public sealed record BootReport
{
    /// <summary>32 hex digits made by the launcher once per report: a report resent after a lost answer counts once.</summary>
    [JsonRequired] public string Id { get; init; } = "";

    /// <summary>When the boot happened, Unix seconds on the device's clock.</summary>
    [JsonRequired] public long At { get; init; }

    /// <summary>The signed catalog hash the boot ran on.</summary>
    [JsonRequired] public string Catalog { get; init; } = "";

    /// <summary>"confirmed" or "failed" for a boot on trial, "plain" for a boot on content confirmed before.</summary>
    [JsonRequired] public string Outcome { get; init; } = "";

    /// <summary>A failed trial's class: "hang", "crash", "content" (a content load failed), or "exception TYPE" with " at FRAME" when game code was found.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Failure { get; init; }

    /// <summary>The catalog hash the next start went back to after this boot failed its trial (null: built-in content).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? RolledBackTo { get; init; }

    /// <summary>True when the content this boot failed on was taken back.</summary>
    public bool RolledBack { get; init; }

    /// <summary>A failed download's reason class ("network", "http", "verify", ...), or null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DownloadFailure { get; init; }

    /// <summary>Milliseconds from the program's start to the hand-over to the game code; null when it never got there.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? HandOverMs { get; init; }

    /// <summary>Bytes fetched as whole bundles.</summary>
    public long BytesWhole { get; init; }

    /// <summary>Bytes fetched as compressed bundles.</summary>
    public long BytesCompressed { get; init; }

    /// <summary>Bytes fetched as patches.</summary>
    public long BytesPatch { get; init; }

    /// <summary>A damaged cached bundle was fetched again.</summary>
    public int Refetched { get; init; }

    /// <summary>The installed app's version code.</summary>
    public int AppVersion { get; init; }
}
