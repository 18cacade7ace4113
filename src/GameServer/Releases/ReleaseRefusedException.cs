namespace GameServer.Releases;

/// <summary>A publish or an operator change refused, with the HTTP status and the text the caller is shown.</summary>
public sealed class ReleaseRefusedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
