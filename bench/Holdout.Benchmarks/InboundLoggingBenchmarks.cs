using BenchmarkDotNet.Attributes;
using Holdout.Desktop;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Protocol;

namespace Holdout.Benchmarks;

/// <summary>
/// The cost of one inbound frame in the parse pass as the desktop client logs it: with no log listener,
/// and with the log file as it runs by default (without --verbose). Each invocation parses a receive
/// buffer of small frames; the figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class InboundLoggingBenchmarks
{
    private const byte Key = 0xA5;
    private const int FrameCount = 256;
    private readonly string directory = Path.Combine(Path.GetTempPath(), $"holdout-bench-{Guid.NewGuid():N}");
    private OnlineSystem online = null!;
    private LogFile? file;
    private int used;

    public enum Logging
    {
        None,
        File,
    }

    [Params(Logging.None, Logging.File)]
    public Logging Setup { get; set; }

    [GlobalSetup]
    public void Start()
    {
        var log = new Log();
        if (Setup != Logging.None)
        {
            file = new LogFile(verbose: false, directory);
            file.Attach(log);
        }
        var host = GameClient.Create(log, new ClientSettings { ServerPort = 9, SafeCode = Key });
        host.Tick(0.016f);
        online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        var frame = FrameCodec.ServerFrame(ServerHead.GameVersion, [6, 0, 0, 0], Key);
        var data = online.ServerData!;
        for (int i = 0; i < FrameCount; i++) frame.CopyTo(data.Recv_Buf, i * frame.Length);
        used = FrameCount * frame.Length;
    }

    [GlobalCleanup]
    public void Stop()
    {
        file?.Dispose();
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public bool ParseOneFrame()
    {
        var data = online.ServerData!;
        data.Recv_Head = 0;
        data.Recv_Tail = used;
        return online.ParsePass();
    }
}
