using Holdout.Game.Net;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

/// <summary>
/// Valid bursts that fill the receive buffer to the byte: every frame must be parsed and the connection
/// must live on, whether the burst lands in one read or in many.
/// </summary>
public sealed class BurstTests : IDisposable
{
    private const int Unclaimed = 40009; // a head no handler owns: counted by the dispatcher, otherwise ignored

    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    public enum Burst
    {
        TwoFramesFillingTheBuffer,
        TwoThousandEchoes,
        LargestFrameThenAnEmptyOne,
    }

    /// <summary>The burst's frames (head, payload length) and the bytes that carry them in one write.</summary>
    private static (List<(int Head, int Length)> Frames, byte[] Bytes) Make(Burst burst, long echoedMs)
    {
        var frames = new List<(int Head, byte[] Payload)>();
        switch (burst)
        {
            case Burst.TwoFramesFillingTheBuffer:
                int half = FrameCodec.BufferSize / 2 - FrameCodec.ServerHeaderSize;
                frames.Add((Unclaimed, Filled(half, 1)));
                frames.Add((Unclaimed, Filled(half, 2)));
                break;
            case Burst.TwoThousandEchoes:
                for (int i = 0; i < 2000; i++) frames.Add((ServerHead.ClockSync, new Bytes().I64(echoedMs).I32(-1).ToArray()));
                break;
            case Burst.LargestFrameThenAnEmptyOne:
                frames.Add((Unclaimed, Filled(FrameCodec.MaxServerPayload, 3)));
                frames.Add((Unclaimed, []));
                break;
        }
        var bytes = frames.SelectMany(f => FrameCodec.ServerFrame(f.Head, f.Payload, ClientFixture.Key)).ToArray();
        if (burst == Burst.TwoFramesFillingTheBuffer) Assert.Equal(FrameCodec.BufferSize, bytes.Length);
        return (frames.Select(f => (f.Head, f.Payload.Length)).ToList(), bytes);
    }

    private static byte[] Filled(int length, byte value) => Enumerable.Repeat(value, length).ToArray();

    [Theory]
    [InlineData(Burst.TwoFramesFillingTheBuffer)]
    [InlineData(Burst.TwoThousandEchoes)]
    [InlineData(Burst.LargestFrameThenAnEmptyOne)]
    public void A_burst_in_one_write_is_parsed_whole_and_the_connection_lives_on(Burst burst)
    {
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f), c.Status);
        var seen = new List<(int Head, int Length)>();
        c.Online.Dispatched = (head, _, size) => { lock (seen) seen.Add((head, size)); };
        server.AnswerHeartbeats = false; // only the burst's own frames reach the dispatcher
        c.Seconds(0.2f); // an echo already on its way lands before the count starts
        lock (seen) seen.Clear();

        var (frames, bytes) = Make(burst, c.Host.Clock.UnixMilliseconds);
        server.SendRaw(bytes);
        Assert.True(c.Until(() => { lock (seen) return seen.Count >= frames.Count; }, 3f), $"{seen.Count} of {frames.Count} frames parsed");
        lock (seen) Assert.Equal(frames, seen);
        Assert.False(OnlineSystem.bufferIsFull);

        // Past the silence timeout with the echoes back on: the connection still carries heartbeats both ways.
        server.AnswerHeartbeats = true;
        c.Seconds(OnlineSystem.SilenceTimeoutSeconds + 2);
        Assert.Equal(SOCKET_STATE.Connect, c.Online.ServerData!.ConnectState);
        Assert.Equal(1, server.Connections);
        Assert.InRange(c.Host.Clock.UnixSeconds - OnlineSystem.NetTime, 0, 2);
    }

    /// <summary>
    /// The same bursts through the hand-over and the parse pass alone, with every read as large as the
    /// client lets it be: no landing may be held back, whatever is still unparsed.
    /// </summary>
    [Theory]
    [InlineData(Burst.TwoFramesFillingTheBuffer, 0)]
    [InlineData(Burst.TwoFramesFillingTheBuffer, 7)]
    [InlineData(Burst.TwoThousandEchoes, 0)]
    [InlineData(Burst.TwoThousandEchoes, 5)]
    [InlineData(Burst.LargestFrameThenAnEmptyOne, 0)]
    [InlineData(Burst.LargestFrameThenAnEmptyOne, 10)]
    public void Reads_as_large_as_allowed_are_always_handed_over(Burst burst, int firstRead)
    {
        var c = new ClientFixture(port: 9);
        c.Frame();
        var online = c.Online;
        var data = online.ServerData!;
        var seen = new List<(int Head, int Length)>();
        online.Dispatched = (head, _, size) => seen.Add((head, size));

        var (frames, bytes) = Make(burst, c.Host.Clock.UnixMilliseconds);
        int at = 0;
        for (int reads = 0; at < bytes.Length; reads++)
        {
            Assert.True(reads < 100, "the stream stalled");
            int room = OnlineSystem.ReadRoom(data);
            Assert.True(room > 0, "no room for a read");
            int n = Math.Min(reads == 0 && firstRead > 0 ? firstRead : room, bytes.Length - at);
            bytes.AsSpan(at, n).CopyTo(data.Recv_Buf_Temp.AsSpan(data.Recv_Buf_Temp_Tail));
            online.AcceptLanded(data, n, online.Generation);
            Assert.True(data.HaveData, $"a read of {n} bytes was held back");
            Assert.Equal(0, data.Recv_Buf_Temp_Tail);
            at += n;
            Assert.True(online.ParsePass());
            online.Compact();
        }
        Assert.Equal(frames, seen);
        Assert.Equal(0, data.Recv_Tail);
        Assert.False(OnlineSystem.bufferIsFull);
    }
}
