namespace Orv.DevServer.Content;

/// <summary>
/// A misbehaviour of the content server, for tests: applied to the next <see cref="times"/> requests
/// of its path (or of every path), then dropped.
/// </summary>
public sealed class ContentFault
{
    /// <summary>Answer with this status and an empty body instead of the file.</summary>
    public int? status;

    /// <summary>Close the connection after sending this many body bytes.</summary>
    public long? closeAfterBytes;

    /// <summary>
    /// Stop the body at this offset of the file and keep the connection open until the client leaves,
    /// so a client can be stopped at a known byte of a download whatever the timing.
    /// </summary>
    public long? holdAt;

    /// <summary>Answer a range request with the whole file and status 200.</summary>
    public bool ignoreRange;

    /// <summary>Send the body without a Content-Length (chunked).</summary>
    public bool omitContentLength;

    /// <summary>Pause after every <see cref="chunkSize"/> bytes of the body, milliseconds.</summary>
    public int delayPerChunkMs;

    public int chunkSize = 64 * 1024;

    /// <summary>Answer a range request with the bytes from this far behind (negative: before) the asked start, labelled as such.</summary>
    public int rangeStartShift;

    /// <summary>Requests the fault applies to; -1 for every request.</summary>
    public int times = -1;
}
