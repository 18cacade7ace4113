using System.Globalization;

namespace ContentFormat;

/// <summary>The installed version codes a content build is for: from <see cref="Min"/> to <see cref="Max"/>, both included; null is open.</summary>
public sealed record AppVersionRange(int? Min, int? Max)
{
    /// <summary>Content for every version of the program.</summary>
    public static AppVersionRange Any { get; } = new(null, null);

    /// <summary>True when the program with installed version code <paramref name="versionCode"/> may use this content.</summary>
    public bool Fits(int versionCode) => (Min is not { } lo || versionCode >= lo) && (Max is not { } hi || versionCode <= hi);

    public override string ToString()
        => Min is null && Max is null ? "any"
            : string.Create(CultureInfo.InvariantCulture, $"{(Min is { } lo ? lo.ToString(CultureInfo.InvariantCulture) : "any")} to {(Max is { } hi ? hi.ToString(CultureInfo.InvariantCulture) : "any")}");
}
