using BenchmarkDotNet.Attributes;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Protocol;

namespace Holdout.Benchmarks;

/// <summary>
/// A full 20 KiB receive buffer of small frames: a plain copy of its bytes (the yardstick), unscrambling
/// them, cutting the frames, and the client's whole parse pass with dispatch. The pass allocates only
/// the payload arrays it hands out (one 4-byte array, 32 bytes, per frame).
/// </summary>
[MemoryDiagnoser]
public class ParsePassBenchmarks
{
    private const byte Key = 0xA5;
    private readonly byte[] received = new byte[FrameCodec.BufferSize];
    private readonly byte[] target = new byte[FrameCodec.BufferSize];
    private int used;
    private OnlineSystem online = null!;

    /// <summary>How many frames the buffer holds.</summary>
    public int Frames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        // GameVersion frames: 11 header bytes and a 4-byte payload each, as small as real traffic gets.
        var frame = FrameCodec.ServerFrame(ServerHead.GameVersion, [6, 0, 0, 0], Key);
        while (used + frame.Length < received.Length)
        {
            frame.CopyTo(received, used);
            used += frame.Length;
            Frames++;
        }

        var host = GameClient.Create(new Log(), new ClientSettings { ServerPort = 9, SafeCode = Key });
        host.Tick(0.016f);
        online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        var data = online.ServerData!;
        received.CopyTo(data.Recv_Buf, 0);
        data.Recv_Tail = used;
    }

    [Benchmark(Baseline = true)]
    public void CopyBuffer() => Buffer.BlockCopy(received, 0, target, 0, received.Length);

    [Benchmark]
    public void UnscrambleBuffer() => FrameCodec.Scramble(received, target, Key);

    [Benchmark]
    public int CutFrames()
    {
        int start = 0, n = 0;
        while (FrameCodec.TryCutServerFrame(received, ref start, used, Key, out _, out _)) n++;
        return n;
    }

    /// <summary>The client's parse pass over the same bytes, dispatching every frame.</summary>
    [Benchmark]
    public bool ParsePassWithDispatch()
    {
        var data = online.ServerData!;
        data.Recv_Head = 0;
        data.Recv_Tail = used;
        return online.ParsePass();
    }
}
