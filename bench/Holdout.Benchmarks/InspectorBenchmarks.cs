using BenchmarkDotNet.Attributes;
using Holdout.Game.Net;

namespace Holdout.Benchmarks;

/// <summary>
/// What the protocol inspector costs the connection: a parse pass over a full receive buffer of small frames
/// and a queued heartbeat, with the inspector closed (not recording) and open (recording every message).
/// </summary>
[MemoryDiagnoser]
public class InspectorBenchmarks
{
    private FullReceiveBuffer buffer = null!;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        buffer = new FullReceiveBuffer();
        buffer.Online.Inspector = new ProtocolRecord { Recording = Recording };
    }

    [Benchmark]
    public bool ParsePass() => buffer.ParsePass();

    [Benchmark]
    public int QueueHeartbeat() => buffer.QueueHeartbeat();
}
