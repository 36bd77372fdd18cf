using System.Net.Sockets;
using Holdout.Protocol;

namespace Holdout.Game.Net;

/// <summary>The byte layer: queueing outbound frames, the read and write completions, and the parse pass.</summary>
public sealed partial class OnlineSystem
{
    /// <summary>Frames, scrambles and queues one message; dropped while not connected or when it does not fit.</summary>
    public void Send(int head, byte[]? sendBuff, int BuffSize)
    {
        if (Replay != null)
        {
            Replay.DropOutbound();
            return;
        }
        var data = ServerData;
        if (data == null || data.ConnectState != SOCKET_STATE.Connect) return;
        if (BuffSize < 0 || (BuffSize > 0 && (sendBuff == null || sendBuff.Length < BuffSize))) return;
        lock (this)
        {
            if (data.Send_Tail + FrameCodec.ClientHeaderSize + BuffSize > data.BuffSize)
            {
                bufferIsFull = true;
                return;
            }
            bufferIsFull = false;
            var payload = BuffSize == 0 ? ReadOnlySpan<byte>.Empty : sendBuff.AsSpan(0, BuffSize);
            int written = FrameCodec.WriteClientFrame(data.Send_Buf.AsSpan(data.Send_Tail), head, payload, data.ScrambleByte);
            Tap(Recording.FrameDirection.Outbound, data.Send_Buf.AsSpan(data.Send_Tail, written));
            data.Send_Tail += written;
        }
        Traffic.CountOut(FrameCodec.ClientHeaderSize + BuffSize);
        if (Inspector is { Recording: true } inspector) inspector.OutboundRaw(NowMilliseconds, head, BuffSize);
    }

    /// <summary>
    /// Frames, scrambles and queues one message, written straight into the queue; dropped while not
    /// connected or when it does not fit, as <see cref="Send(int, byte[], int)"/>.
    /// </summary>
    public void Send<T>(in T message) where T : IMessage<T>
    {
        if (Replay != null)
        {
            Replay.DropOutbound();
            return;
        }
        var data = ServerData;
        if (data == null || data.ConnectState != SOCKET_STATE.Connect) return;
        int length = message.Length;
        lock (this)
        {
            if (data.Send_Tail + FrameCodec.ClientHeaderSize + length > data.BuffSize)
            {
                bufferIsFull = true;
                return;
            }
            bufferIsFull = false;
            int written = FrameCodec.WriteClientFrame(data.Send_Buf.AsSpan(data.Send_Tail), message, data.ScrambleByte);
            Tap(Recording.FrameDirection.Outbound, data.Send_Buf.AsSpan(data.Send_Tail, written));
            data.Send_Tail += written;
        }
        Traffic.CountOut(FrameCodec.ClientHeaderSize + length);
        if (Inspector is { Recording: true } inspector) inspector.Outbound(NowMilliseconds, message);
    }

    /// <summary>The per-frame pump: start a read, parse what arrived, start a write.</summary>
    public void ParseCommand()
    {
        if (Replay != null)
        {
            if (ServerData != null) PumpReplay(Replay);
            return;
        }
        var data = ServerData;
        if (data == null || data.ConnectState is SOCKET_STATE.DisConnect or SOCKET_STATE.ConnectTry || tcp == null) return;
        OnRecv();
        if (data.HaveData && ParsePass()) Compact();
        OnSend();
    }

    /// <summary>
    /// Cuts every complete frame out of the receive buffer and dispatches it. Returns false when a handler
    /// failed: the pass ends there and the rest of the buffer waits for the next frame's pump.
    /// </summary>
    internal bool ParsePass()
    {
        var data = ServerData!;
        while (true)
        {
            int head;
            byte[] payload;
            lock (this)
            {
                int start = data.Recv_Head;
                bool cut = FrameCodec.TryCutServerFrame(data.Recv_Buf, ref start, data.Recv_Tail, data.ScrambleByte, out head, out payload);
                data.Recv_Head = start;
                if (!cut) return true;
                int frameLength = FrameCodec.ServerHeaderSize + payload.Length;
                Tap(Recording.FrameDirection.Inbound, data.Recv_Buf.AsSpan(start - frameLength, frameLength));
            }
            Log.Debug($"收到头消息: {head}数据大小：{payload.Length}");
            try
            {
                ParseCommand(head, payload, payload.Length);
            }
            catch (Exception ex)
            {
                Log.Error($"处理消息 {head} 时出错: {ex}");
                return false;
            }
        }
    }

    internal void Compact()
    {
        var data = ServerData!;
        lock (this)
        {
            int n = data.Recv_Tail - data.Recv_Head;
            if (n > 0 && data.Recv_Head > 0) Buffer.BlockCopy(data.Recv_Buf, data.Recv_Head, data.Recv_Buf, 0, n);
            data.Recv_Tail = n;
            data.Recv_Head = 0;
            data.HaveData = false;
        }
    }

    private void OnRecv()
    {
        var data = ServerData!;
        var client = tcp;
        if (client == null || data.IsReading || data.ConnectState != SOCKET_STATE.Connect || data.HaveData) return;
        if (data.Recv_Buf_Temp_Tail != data.Recv_Buf_Temp_Head) return;
        Socket? socket;
        try
        {
            if (!client.Connected) return;
            if (!client.GetStream().CanRead) return;
            socket = client.Client;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException) { return; }
        if (socket == null) return;
        // Ask for no more than the receive buffer can take after what is still unparsed, so that a read is
        // always handed over whole: a landing that did not fit would be held back and stall the stream.
        int room = ReadRoom(data);
        if (room <= 0)
        {
            bufferIsFull = true;
            return;
        }
        var read = OperationsFor(socket, data).Read;
        data.IsReading = true;
        try
        {
            read.SetBuffer(data.Recv_Buf_Temp, data.Recv_Buf_Temp_Tail, room);
            if (!socket.ReceiveAsync(read)) AsyncBeginRecv(read);
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or SocketException or NotSupportedException)
        {
            data.IsReading = false;
            DisConnect();
        }
    }

    /// <summary>
    /// How many bytes the next read may bring: the append of the read completion keeps the receive buffer's
    /// tail below its end. Reads start only after the parse pass has moved the unparsed bytes to the front.
    /// </summary>
    internal static int ReadRoom(ServerInfo data) => data.BuffSize - 1 - data.Recv_Tail;

    /// <summary>The read completion, on a worker thread (or inline, when the read finished at once).</summary>
    private void AsyncBeginRecv(ConnectionOperation read)
    {
        var data = (ServerInfo)read.UserToken!;
        int generation = read.Generation;
        if (read.SocketError != SocketError.Success)
        {
            // A read that fails is a connection that is gone: end it now rather than wait for the silence timeout.
            DisConnect(generation);
            return;
        }
        int n = read.BytesTransferred;
        if (n <= 0)
        {
            lock (this)
            {
                if (!IsCurrent(generation)) return;
                DisConnect();
                data.IsReading = false;
            }
            return;
        }
        AcceptLanded(data, n, generation);
    }

    /// <summary>Hands n bytes landed by a read of the client of that count to the parse pass; an old client's bytes are dropped.</summary>
    internal void AcceptLanded(ServerInfo data, int n, int generation)
    {
        lock (this)
        {
            if (!IsCurrent(generation)) return;
            data.Recv_Buf_Temp_Tail += n;
            if (data.Recv_Head == data.Recv_Tail) data.Recv_Head = data.Recv_Tail = 0;
            int landed = data.Recv_Buf_Temp_Tail - data.Recv_Buf_Temp_Head;
            if (data.Recv_Tail + landed < data.BuffSize)
            {
                Buffer.BlockCopy(data.Recv_Buf_Temp, data.Recv_Buf_Temp_Head, data.Recv_Buf, data.Recv_Tail, landed);
                data.Recv_Tail += landed;
                data.Recv_Buf_Temp_Head = data.Recv_Buf_Temp_Tail = 0;
                data.HaveData = true;
                bufferIsFull = false;
            }
            else
            {
                bufferIsFull = true;
            }
            data.IsReading = false;
        }
    }

    private void OnSend()
    {
        var data = ServerData!;
        var client = tcp;
        if (client == null || !client.Connected || !data.IsSendCompleted || data.Send_Tail <= data.Send_Head || data.ConnectState != SOCKET_STATE.Connect) return;
        int n;
        lock (this)
        {
            n = data.Send_Tail - data.Send_Head;
            data.IsSendCompleted = false;
            Buffer.BlockCopy(data.Send_Buf, 0, data.Send_Buf_Temp, 0, n);
            data.Send_Byte = n;
        }
        Log.Debug($"有消息发送{n}");
        try
        {
            var socket = client.Client ?? throw new ObjectDisposedException(nameof(TcpClient));
            var write = OperationsFor(socket, data).Write;
            write.SetBuffer(data.Send_Buf_Temp, 0, n);
            if (!socket.SendAsync(write)) AsyncBeginSend(write);
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or SocketException or NotSupportedException)
        {
            Log.Error("发送错误1");
        }
    }

    /// <summary>The write completion, on a worker thread (or inline, when the write finished at once).</summary>
    private void AsyncBeginSend(ConnectionOperation write)
    {
        var data = (ServerInfo)write.UserToken!;
        if (write.SocketError != SocketError.Success)
        {
            log?.Error("发送错误2");
            return;
        }
        lock (this)
        {
            if (!IsCurrent(write.Generation)) return;
            data.IsSendCompleted = true;
            int carried = Math.Min(data.Send_Byte, data.Send_Tail);
            int rest = data.Send_Tail - carried;
            if (rest > 0) Buffer.BlockCopy(data.Send_Buf, carried, data.Send_Buf, 0, rest);
            data.Send_Tail = rest;
            data.Send_Byte = 0;
        }
    }
}
