using BenchmarkDotNet.Attributes;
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
    private readonly byte[] target = new byte[FrameCodec.BufferSize];
    private FullReceiveBuffer buffer = null!;

    /// <summary>How many frames the buffer holds.</summary>
    public int Frames => buffer.Frames;

    [GlobalSetup]
    public void Setup() => buffer = new FullReceiveBuffer();

    [Benchmark(Baseline = true)]
    public void CopyBuffer() => Buffer.BlockCopy(buffer.Bytes, 0, target, 0, buffer.Bytes.Length);

    [Benchmark]
    public void UnscrambleBuffer() => FrameCodec.Scramble(buffer.Bytes, target, FullReceiveBuffer.Key);

    [Benchmark]
    public int CutFrames()
    {
        int start = 0, n = 0;
        while (FrameCodec.TryCutServerFrame(buffer.Bytes, ref start, buffer.Used, FullReceiveBuffer.Key, out _, out _)) n++;
        return n;
    }

    /// <summary>The client's parse pass over the same bytes, dispatching every frame.</summary>
    [Benchmark]
    public bool ParsePassWithDispatch() => buffer.ParsePass();
}
