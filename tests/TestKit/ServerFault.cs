namespace TestKit;

/// <summary>How <see cref="ContentServer"/> misbehaves for the requests a fault applies to.</summary>
public abstract record ServerFault
{
    /// <summary>Answer this HTTP status with a short text body.</summary>
    public sealed record Status(int Code) : ServerFault;

    /// <summary>Send the headers and the first <paramref name="AfterBytes"/> bytes, then nothing until the client gives up.</summary>
    public sealed record Stall(long AfterBytes = 0) : ServerFault;

    /// <summary>Promise the whole file, send <paramref name="AfterBytes"/> bytes, then close the connection.</summary>
    public sealed record CutShort(long AfterBytes) : ServerFault;

    /// <summary>Send a file of the right length with different bytes.</summary>
    public sealed record WrongBytes : ServerFault;

    /// <summary>
    /// Send <paramref name="Body"/> in place of the file, as a whole file of its own (another file, a bomb); with
    /// <paramref name="Chunked"/> without saying its length.
    /// </summary>
    public sealed record Bytes(byte[] Body, bool Chunked = false) : ServerFault;

    /// <summary>Send the file slowly: <paramref name="ChunkBytes"/> at a time with <paramref name="DelayMs"/> between chunks.</summary>
    public sealed record Slow(int ChunkBytes, int DelayMs) : ServerFault;
}
