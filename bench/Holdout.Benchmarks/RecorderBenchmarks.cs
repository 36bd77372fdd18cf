using BenchmarkDotNet.Attributes;
using Holdout.Game.Recording;

namespace Holdout.Benchmarks;

/// <summary>
/// What the packet recorder costs the connection: a parse pass over a full receive buffer of small frames
/// (1,365 of them) and a queued heartbeat, each frame copied into the ring of recent traffic (always) and,
/// with <see cref="Recording"/>, written to a recording file as well.
/// </summary>
[MemoryDiagnoser]
public class RecorderBenchmarks
{
    private readonly string path = Path.Combine(Path.GetTempPath(), $"holdout-bench-{Guid.NewGuid():N}.holdrec");
    private FullReceiveBuffer buffer = null!;
    private RecordingWriter? recorder;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        buffer = new FullReceiveBuffer();
        if (Recording) recorder = buffer.Online.Recorder = RecordingWriter.Create(path, FullReceiveBuffer.Key, buffer.Host.Clock.UnixMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder?.Dispose();
        File.Delete(path);
    }

    [Benchmark]
    public bool ParsePass() => buffer.ParsePass();

    [Benchmark]
    public int QueueHeartbeat() => buffer.QueueHeartbeat();
}
