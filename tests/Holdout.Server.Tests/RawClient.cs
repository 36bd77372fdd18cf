using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;

namespace Holdout.Server.Tests;

/// <summary>A raw client speaking the wire format by hand.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly byte[] buffer = new byte[65536];
    private readonly byte key;
    private int count;

    private long nextBeat;

    /// <summary>
    /// Connects; a small <paramref name="receiveBuffer"/> makes a client whose socket fills up quickly, and
    /// <paramref name="from"/> a loopback address other than 127.0.0.1 makes it come from another address.
    /// </summary>
    public RawClient(int port, int safeCode, int receiveBuffer = 0, IPAddress? from = null)
    {
        tcp = from == null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        // A request and the heartbeat after it go at once, as the game's client sends them, not a delayed acknowledgement apart.
        tcp.NoDelay = true;
        key = FrameCodec.ScrambleByte(safeCode);
        if (receiveBuffer > 0) tcp.ReceiveBufferSize = receiveBuffer;
        tcp.Connect("127.0.0.1", port);
        // Long enough for a loaded machine: an answer that comes is read at once, only a fault waits it out.
        tcp.ReceiveTimeout = 20_000;
    }

    public void Send(int head, byte[] payload) => tcp.GetStream().Write(FrameCodec.ClientFrame(head, payload, key));

    public void SendRaw(byte[] bytes) => tcp.GetStream().Write(bytes);

    public (int Head, byte[] Payload) Receive()
    {
        while (true)
        {
            int start = 0;
            if (FrameCodec.TryCutServerFrame(buffer, ref start, count, key, out int head, out var payload))
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
                count -= start;
                return (head, payload);
            }
            int n = tcp.GetStream().Read(buffer, count, buffer.Length - count);
            if (n <= 0) throw new IOException("closed");
            count += n;
        }
    }

    /// <summary>The next message with this head, skipping any others.</summary>
    public byte[] ReceiveHead(int head)
    {
        while (true)
        {
            var (h, p) = Receive();
            if (h == head) return p;
        }
    }

    /// <summary>
    /// Sends a heartbeat and returns every message that came before its echo. The server takes a
    /// client's requests in order and each client's messages leave in order, so everything the server
    /// sent this client before it took the heartbeat is in the list, and nothing sent after it.
    /// </summary>
    public List<(int Head, byte[] Payload)> Sync()
    {
        long beat = ++nextBeat;
        Send(ClientHead.Heartbeat, new Holdout.Protocol.ClientMessages.Heartbeat(beat, 1).ToPayload());
        var before = new List<(int, byte[])>();
        while (true)
        {
            var (head, payload) = Receive();
            if (head == ServerHead.ClockSync && BitConverter.ToInt64(payload) == beat) return before;
            before.Add((head, payload));
        }
    }

    /// <summary>True when the server closed the connection within the timeout.</summary>
    public bool IsClosedByServer()
    {
        try { return tcp.GetStream().Read(new byte[16]) == 0; }
        catch (IOException) { return true; }
    }

    public void Dispose() => tcp.Dispose();
}
