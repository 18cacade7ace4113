namespace GameServer.Store;

/// <summary>One change, who made it and when.</summary>
public sealed record AuditRecord(long Id, DateTimeOffset At, string Who, string What);
