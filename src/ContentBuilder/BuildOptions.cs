namespace ContentBuilder;

/// <summary>How a build packs its bundles for sending.</summary>
public sealed record BuildOptions
{
    /// <summary>The zstd level of the sent files and patches (1 to 22). A bundle that does not shrink is sent as it is.</summary>
    public int CompressionLevel { get; init; } = BundlePacking.DefaultLevel;

    /// <summary>How many earlier versions of each bundle the build folder's history keeps to patch from; 0 makes no patches.</summary>
    public int PatchHistory { get; init; } = 3;

    /// <summary>The installed version codes the build is for, stamped inside the signed catalog; null: any.</summary>
    public AppVersionRange? AppVersions { get; init; }

    /// <summary>Files that go in as text assets beside the source's own (a game's code modules, <see cref="GameModules"/>).</summary>
    public IReadOnlyList<ExtraFile>? ExtraFiles { get; init; }
}
