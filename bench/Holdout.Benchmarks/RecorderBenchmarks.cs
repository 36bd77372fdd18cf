using BenchmarkDotNet.Attributes;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Recording;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// What the packet recorder costs the connection: a parse pass over a full receive buffer of small frames
/// (1,365 of them) and a queued heartbeat, each frame copied into the ring of recent traffic (always) and,
/// with <see cref="Recording"/>, written to a recording file as well.
/// </summary>
[MemoryDiagnoser]
public class RecorderBenchmarks
{
    private const byte Key = 0xA5;
    private readonly byte[] received = new byte[FrameCodec.BufferSize];
    private readonly string path = Path.Combine(Path.GetTempPath(), $"holdout-bench-{Guid.NewGuid():N}.holdrec");
    private int used;
    private OnlineSystem online = null!;
    private RecordingWriter? recorder;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frame = FrameCodec.ServerFrame(ServerHead.GameVersion, [6, 0, 0, 0], Key);
        while (used + frame.Length < received.Length)
        {
            frame.CopyTo(received, used);
            used += frame.Length;
        }
        var host = GameClient.Create(new Log(), new ClientSettings { ServerPort = 9, SafeCode = Key });
        host.Tick(0.016f);
        online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        if (Recording) recorder = online.Recorder = RecordingWriter.Create(path, Key, host.Clock.UnixMilliseconds);
        var data = online.ServerData!;
        received.CopyTo(data.Recv_Buf, 0);
        data.ConnectState = SOCKET_STATE.Connect;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder?.Dispose();
        File.Delete(path);
    }

    [Benchmark]
    public bool ParsePass()
    {
        var data = online.ServerData!;
        data.Recv_Head = 0;
        data.Recv_Tail = used;
        return online.ParsePass();
    }

    [Benchmark]
    public int QueueHeartbeat()
    {
        var data = online.ServerData!;
        online.Send(new Heartbeat(1, 1));
        int queued = data.Send_Tail;
        data.Send_Tail = 0;
        return queued;
    }
}
