using Npgsql;

namespace GameServer.Store;

/// <summary>The shared store (the database) cannot be reached: the operator is told so in one line, never with an empty 500.</summary>
public sealed class StoreUnreachableException(Exception inner)
    : Exception("the release store is unreachable: " + FirstLine(inner.Message), inner)
{
    /// <summary>True when <paramref name="e"/> (or what it wraps) says the database could not be reached, not that a statement was wrong.</summary>
    public static bool IsUnreachable(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            switch (e)
            {
                case StoreUnreachableException:
                case System.Net.Sockets.SocketException:
                case TimeoutException:
                    return true;
                // Connection failures, and the server shutting down or refusing connections (SQL states 08xxx, 57Pxx).
                case PostgresException pg:
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal);
                case NpgsqlException:
                    return true;
            }
        return false;
    }

    static string FirstLine(string text)
    {
        var i = text.IndexOfAny(['\r', '\n']);
        return i < 0 ? text : text[..i];
    }
}
