namespace Holdout.Game.Net;

/// <summary>
/// Running totals of the frames that pass the connection, counted on the main thread as they are parsed or
/// queued (plain additions, so counting costs nothing a frame), and when the last server message came in.
/// </summary>
public sealed class TrafficCounters
{
    public long BytesIn { get; private set; }

    public long MessagesIn { get; private set; }

    public long BytesOut { get; private set; }

    public long MessagesOut { get; private set; }

    /// <summary>UTC milliseconds of the last inbound message; 0 before the first.</summary>
    public long LastInboundMilliseconds { get; private set; }

    public void CountIn(int frameBytes, long nowMilliseconds)
    {
        BytesIn += frameBytes;
        MessagesIn++;
        LastInboundMilliseconds = nowMilliseconds;
    }

    public void CountOut(int frameBytes)
    {
        BytesOut += frameBytes;
        MessagesOut++;
    }
}
