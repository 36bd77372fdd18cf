using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// A client that counts as connected to no one, its receive buffer full of small frames (GameVersion
/// frames: 11 header bytes and a 4-byte payload each, as small as real traffic gets), for the benchmarks
/// that run the parse pass over the same bytes again and again.
/// </summary>
internal sealed class FullReceiveBuffer
{
    public const byte Key = 0xA5;

    public FullReceiveBuffer(Log? log = null)
    {
        var frame = FrameCodec.ServerFrame(ServerHead.GameVersion, [6, 0, 0, 0], Key);
        while (Used + frame.Length < Bytes.Length)
        {
            frame.CopyTo(Bytes, Used);
            Used += frame.Length;
            Frames++;
        }
        var host = GameClient.Create(log ?? new Log(), new ClientSettings { ServerPort = 9, SafeCode = Key });
        host.Tick(0.016f);
        Host = host;
        Online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        var data = Online.ServerData!;
        Bytes.CopyTo(data.Recv_Buf, 0);
        data.Recv_Tail = Used;
        data.ConnectState = SOCKET_STATE.Connect;
    }

    /// <summary>The frames as they arrive, scrambled.</summary>
    public byte[] Bytes { get; } = new byte[FrameCodec.BufferSize];

    /// <summary>How many of the bytes the frames fill.</summary>
    public int Used { get; }

    /// <summary>How many frames the buffer holds.</summary>
    public int Frames { get; }

    public Holdout.Engine.Core.EngineHost Host { get; }

    public OnlineSystem Online { get; }

    /// <summary>The client's parse pass over the whole buffer again, dispatching every frame.</summary>
    public bool ParsePass()
    {
        var data = Online.ServerData!;
        data.Recv_Head = 0;
        data.Recv_Tail = Used;
        return Online.ParsePass();
    }

    /// <summary>One heartbeat queued for sending, and the queue emptied again; returns the bytes it took.</summary>
    public int QueueHeartbeat()
    {
        var data = Online.ServerData!;
        Online.Send(new Heartbeat(1, 1));
        int queued = data.Send_Tail;
        data.Send_Tail = 0;
        return queued;
    }
}
