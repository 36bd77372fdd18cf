using System.Diagnostics;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.LoadDriver;

/// <summary>
/// One simulated player on its own socket. It walks to and fro around its home point, and its report's
/// heading field carries a sequence number, which the server relays untouched, so a hearer can look up
/// when the report left.
/// </summary>
internal sealed class Walker : IDisposable
{
    public const int Window = 4096;
    private readonly TcpClient tcp = new() { NoDelay = true };
    private readonly byte key;
    private readonly byte[] buffer = new byte[1 << 20];
    private readonly long[] sentAt = new long[Window];
    private int count;
    private int seq;

    public Walker(byte key, float homeX, float homeZ)
    {
        this.key = key;
        HomeX = homeX;
        HomeZ = homeZ;
    }

    public int Id { get; private set; }

    public float HomeX { get; }

    public float HomeZ { get; }

    /// <summary>Relays heard and their latencies in stopwatch ticks (filled by the reader).</summary>
    public List<long> Latencies { get; } = [];

    public long Reads { get; private set; }

    public long Frames { get; private set; }

    public async Task ConnectAsync(string host, int port, string objectId, string token)
    {
        await tcp.ConnectAsync(host, port).ConfigureAwait(false);
        Send(ClientHead.LoginRequest, new LoginRequest(objectId, token).ToPayload());
        var result = await ReceiveAsync(ServerHead.LoginResult).ConfigureAwait(false);
        if (!LoginResult.TryRead(result, out var login) || login.Id < 1) throw new InvalidOperationException($"login refused: {login.Id}");
        Id = login.Id;
        Send(ClientHead.EnterGame, new EnterGame(Id).ToPayload());
        await ReceiveAsync(ServerHead.PlayerStats).ConfigureAwait(false);
    }

    /// <summary>Sends the next report; the time it left is kept under its sequence number.</summary>
    public int Step(bool counted)
    {
        int n = ++seq;
        float d = 0.1f * (n % 40 < 20 ? n % 40 : 40 - n % 40);
        float x = HomeX + d, z = HomeZ;
        sentAt[n % Window] = counted ? Stopwatch.GetTimestamp() : 0;
        Send(ClientHead.MoveReport, new MoveReport(Id, x, z, x + 0.3f, z, n, 2).ToPayload());
        return n;
    }

    private void Send(int head, byte[] payload) => tcp.GetStream().Write(FrameCodec.ClientFrame(head, payload, key));

    private async Task<byte[]> ReceiveAsync(int wanted)
    {
        while (true)
        {
            int start = 0;
            while (FrameCodec.TryCutServerFrame(buffer, ref start, count, key, out int head, out var payload))
            {
                if (head != wanted) continue;
                Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
                count -= start;
                return payload;
            }
            Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
            count -= start;
            int n = await tcp.GetStream().ReadAsync(buffer.AsMemory(count)).ConfigureAwait(false);
            if (n <= 0) throw new IOException("the server closed the connection");
            count += n;
        }
    }

    /// <summary>Reads until closed, timing every relay of a counted report against its sender's clock.</summary>
    public async Task ListenAsync(IReadOnlyDictionary<int, Walker> byId, CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                int n = await tcp.GetStream().ReadAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
                if (n <= 0) return;
                long now = Stopwatch.GetTimestamp();
                Reads++;
                count += n;
                int start = 0;
                while (FrameCodec.TryCutServerFrame(buffer, ref start, count, key, out int head, out var payload))
                {
                    Frames++;
                    if (head != ServerHead.PlayerSyncMove || !PlayerSyncMove.TryRead(payload, out var move)) continue;
                    if (!byId.TryGetValue(move.Id, out var sender)) continue;
                    long sent = sender.sentAt[(int)move.Heading % Window];
                    if (sent != 0) lock (Latencies) Latencies.Add(now - sent);
                }
                Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
                count -= start;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Dispose() => tcp.Dispose();
}
