using Holdout.Protocol;
using static Holdout.Fuzz.InvariantBrokenException;

namespace Holdout.Fuzz;

/// <summary>
/// The two frame cutters against the plain reference on the same bytes, whole and split into reads at
/// points the input chooses. Input: the scramble byte, four bytes that seed the split points, the stream.
/// </summary>
public static class FrameCutterTargets
{
    private const int Prelude = 5;

    private static ReadOnlySpan<byte> Split(ReadOnlySpan<byte> input, out byte key, out SplitRandom splits)
    {
        key = input.Length < Prelude ? (byte)0 : input[0];
        splits = new SplitRandom(input.Length < Prelude ? 1u : BitConverter.ToUInt32(input[1..Prelude]));
        return input.Length < Prelude ? [] : input[Prelude..];
    }

    /// <summary>Lengths of the reads the stream arrives in: up to eight cuts at chosen points.</summary>
    private static List<int> Reads(ref SplitRandom random, int length)
    {
        var cuts = new List<int> { 0, length };
        for (int i = random.Below(9); i > 0; i--) cuts.Add(random.Below(length + 1));
        cuts.Sort();
        var reads = new List<int>();
        for (int i = 1; i < cuts.Count; i++) reads.Add(cuts[i] - cuts[i - 1]);
        return reads;
    }

    /// <summary>The client's cutter of server frames (<see cref="FrameCodec.TryCutServerFrame"/>).</summary>
    public static void ServerFrames(ReadOnlySpan<byte> input)
    {
        var stream = Split(input, out byte key, out var random);
        var (expected, referenceStop) = ReferenceCutters.ServerFrames(stream, key);

        var whole = new List<CutFrame>();
        int stop = CutServer(stream, 0, stream.Length, key, whole);
        Require(whole.SequenceEqual(expected), $"whole: {whole.Count} frames where the reference cuts {expected.Count}");
        RequireStopAgrees(stream, key, stop, referenceStop);

        // The same bytes in several reads, through a buffer that keeps the unparsed rest at its front.
        var buffer = new byte[stream.Length];
        int head = 0, tail = 0, at = 0;
        var split = new List<CutFrame>();
        foreach (int read in Reads(ref random, stream.Length))
        {
            stream.Slice(at, read).CopyTo(buffer.AsSpan(tail));
            at += read;
            tail += read;
            head = CutServer(buffer, head, tail, key, split);
            Buffer.BlockCopy(buffer, head, buffer, 0, tail - head);
            tail -= head;
            head = 0;
        }
        Require(split.SequenceEqual(expected), $"split: {split.Count} frames where the reference cuts {expected.Count}");
        Require(tail <= stream.Length - referenceStop, "split: more bytes kept than the reference leaves");
    }

    private static int CutServer(ReadOnlySpan<byte> buffer, int start, int end, byte key, List<CutFrame> into)
    {
        while (FrameCodec.TryCutServerFrame(buffer, ref start, end, key, out int head, out var payload))
        {
            Require(start <= end, "the cutter moved past the end of the data");
            into.Add(new CutFrame(head, payload));
        }
        Require(start <= end, "the cutter moved past the end of the data");
        return start;
    }

    /// <summary>
    /// Where the cutter stops may lie past the reference's stop only over bytes that cannot begin a marker,
    /// which no later byte can turn into a frame.
    /// </summary>
    private static void RequireStopAgrees(ReadOnlySpan<byte> stream, byte key, int stop, int referenceStop)
    {
        Require(stop >= referenceStop && stop <= stream.Length, $"stopped at {stop}, the reference at {referenceStop}");
        Require(stream[referenceStop..stop].IndexOf((byte)('Q' ^ key)) < 0, $"skipped a possible marker between {referenceStop} and {stop}");
    }

    /// <summary>The server's cutter of client frames (<see cref="FrameCodec.TryCutClientFrame"/>).</summary>
    public static void ClientFrames(ReadOnlySpan<byte> input)
    {
        var stream = Split(input, out byte key, out var random);
        var (expected, consumed, end) = ReferenceCutters.ClientFrames(stream, key, FrameCodec.MaxClientPayload);

        var whole = new List<CutFrame>();
        var (wholeConsumed, wholeEnd) = CutClient(stream, key, whole);
        Require(whole.SequenceEqual(expected), $"whole: {whole.Count} frames where the reference cuts {expected.Count}");
        Require((wholeConsumed, wholeEnd) == (consumed, end), $"whole: ends {wholeEnd} after {wholeConsumed}, the reference {end} after {consumed}");

        var buffer = new List<byte>();
        var split = new List<CutFrame>();
        int at = 0, total = 0;
        var splitEnd = ReferenceCutters.ClientEnd.NeedMore;
        foreach (int read in Reads(ref random, stream.Length))
        {
            buffer.AddRange(stream.Slice(at, read));
            at += read;
            var (used, state) = CutClient(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer), key, split);
            buffer.RemoveRange(0, used);
            total += used;
            splitEnd = state;
            if (state == ReferenceCutters.ClientEnd.Malformed) break; // the server drops such a peer
        }
        Require(split.SequenceEqual(expected), $"split: {split.Count} frames where the reference cuts {expected.Count}");
        Require((total, splitEnd) == (consumed, end), $"split: ends {splitEnd} after {total}, the reference {end} after {consumed}");
    }

    private static (int Consumed, ReferenceCutters.ClientEnd End) CutClient(ReadOnlySpan<byte> buffer, byte key, List<CutFrame> into)
    {
        int at = 0;
        while (true)
        {
            var status = FrameCodec.TryCutClientFrame(buffer[at..], key, out int head, out var payload, out int used);
            switch (status)
            {
                case FrameCodec.ClientFrameStatus.Frame:
                    Require(used == FrameCodec.ClientHeaderSize + payload.Length && at + used <= buffer.Length, $"a frame of {payload.Length} bytes reported {used} consumed");
                    into.Add(new CutFrame(head, payload));
                    at += used;
                    break;
                case FrameCodec.ClientFrameStatus.NeedMore:
                    return (at, ReferenceCutters.ClientEnd.NeedMore);
                default:
                    return (at, ReferenceCutters.ClientEnd.Malformed);
            }
        }
    }
}
