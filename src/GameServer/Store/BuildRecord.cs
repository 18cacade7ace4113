namespace GameServer.Store;

/// <summary>An accepted build: immutable once stored. Its files live in the build library under its catalog hash.</summary>
public sealed record BuildRecord(long Id, string CatalogHash, long Size, int Bundles, DateTimeOffset PublishedAt, string PublishedBy);
