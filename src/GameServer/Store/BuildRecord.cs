namespace GameServer.Store;

/// <summary>
/// An accepted build: its files are immutable once stored and live in the build library under its catalog hash. Only
/// its <see cref="Note"/> (what is in it, written by an operator) may change.
/// </summary>
public sealed record BuildRecord(long Id, string CatalogHash, long Size, int Bundles, DateTimeOffset PublishedAt, string PublishedBy, string Note = "");
