/*
 * Builds the byte arrays that the fuzz targets read, both in seeded random runs and for a starting
 * corpus. Targets pairs each of the four public methods with one target, and the caller supplies
 * the Random. The two stream methods write a key byte, four bytes from the generator and then a
 * run of whole or broken pieces; the other two write selector bytes followed by bodies. The
 * choices all come from that Random, so adding, removing or reordering a draw changes what an
 * existing seed produces.
 */
using Holdout.Protocol;

namespace Holdout.Fuzz;

/// <summary>
/// Inputs for the seeded random mode: not uniform noise, which would never make a frame, but streams built
/// of frames, junk, broken headers and cut-off tails, and payloads of small numbers that pass length checks.
/// </summary>
public static class InputGenerators
{
    public static byte[] ServerStream(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // One time in four the key is forced to 0, under which XOR leaves the bytes as they are; a
        // plain draw would give 0 only once in 256.
        byte key = random.Next(4) == 0 ? (byte)0 : (byte)random.Next(256);
        var stream = new List<byte> { key };
        stream.AddRange(BitConverter.GetBytes(random.Next()));
        for (int pieces = random.Next(1, 12); pieces > 0; pieces--)
        {
            switch (random.Next(8))
            {
                case 0:
                    stream.AddRange(Junk(random, 1, 24));
                    break;
                case 1: // a marker with a negative length
                    // The length is -1 or lower, never 0. On such a header
                    // ReferenceCutters.ServerFrames moves on by a single byte, not by the whole
                    // header.
                    stream.AddRange(Scrambled(ServerHeader(random.Next(), -random.Next(1, int.MaxValue)), key));
                    break;
                case 2: // a frame cut short
                    var frame = FrameCodec.ServerFrame(random.Next(), Payload(random), key);
                    // Keeps 0 to Length - 1 bytes, so at least the last one is missing. If the
                    // header survives, the pieces that follow are read as the rest of its payload.
                    stream.AddRange(frame.AsSpan(0, random.Next(frame.Length)).ToArray());
                    break;
                case 3: // a lone marker byte or two, which the skip must not jump past
                    stream.AddRange(Scrambled("QMZ"u8[..random.Next(1, 3)].ToArray(), key));
                    break;
                default:
                    stream.AddRange(FrameCodec.ServerFrame(random.Next(3) == 0 ? random.Next() : random.Next(200), Payload(random), key));
                    break;
            }
        }
        return [.. stream];
    }

    public static byte[] ClientStream(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        byte key = random.Next(4) == 0 ? (byte)0 : (byte)random.Next(256);
        var stream = new List<byte> { key };
        stream.AddRange(BitConverter.GetBytes(random.Next()));
        for (int pieces = random.Next(1, 10); pieces > 0; pieces--)
        {
            switch (random.Next(10))
            {
                case 0: // a length that is negative or past the largest payload
                    // Gives -1 or lower, or 1 to 999 past the limit. ReferenceCutters.ClientFrames
                    // stops at such a length, so it cuts nothing from the pieces behind it.
                    int bad = random.Next(2) == 0 ? -random.Next(1, int.MaxValue) : FrameCodec.MaxClientPayload + random.Next(1, 1000);
                    stream.AddRange(Scrambled([.. BitConverter.GetBytes(random.Next()), .. BitConverter.GetBytes(bad)], key));
                    break;
                case 1:
                    var frame = FrameCodec.ClientFrame(random.Next(), Payload(random), key);
                    stream.AddRange(frame.AsSpan(0, random.Next(frame.Length)).ToArray());
                    break;
                case 2: // the largest payload there is
                    // Large, so added in only one of ten draws of this case; otherwise the piece
                    // adds nothing. A length equal to the limit is still valid, as only a greater
                    // one is malformed.
                    if (random.Next(10) == 0) stream.AddRange(FrameCodec.ClientFrame(7, new byte[FrameCodec.MaxClientPayload], key));
                    break;
                default:
                    stream.AddRange(FrameCodec.ClientFrame(random.Next(60000), Payload(random), key));
                    break;
            }
        }
        return [.. stream];
    }

    public static byte[] DecoderInput(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var decoder = DecoderTargets.All[random.Next(DecoderTargets.All.Count)];
        // When Size has a value, half the inputs fall around it: a size of 12 gives lengths 0 to
        // 20, so short, exact and overlong bodies all occur. Otherwise the length is below 40 or
        // below 600.
        int length = decoder.Size is int size && random.Next(2) == 0 ? random.Next(size + 9) : random.Next(random.Next(2) == 0 ? 40 : 600);
        return [(byte)DecoderTargets.All.ToList().IndexOf(decoder), .. Body(random, length)];
    }

    public static byte[] DispatchInput(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var input = new List<byte>();
        for (int messages = random.Next(1, 5); messages > 0; messages--)
        {
            // The last three possible values lie past the end of Heads, so indexes that match no
            // entry are tried too.
            input.Add((byte)random.Next(DispatchTarget.Heads.Count + 3));
            int length = random.Next(3) switch { 0 => random.Next(16), 1 => random.Next(120), _ => random.Next(1200) };
            // The body length goes low byte first: 1199 is written as AF 04. It must equal the
            // length given to Body, or the next message would start at the wrong place.
            input.Add((byte)length);
            input.Add((byte)(length >> 8));
            input.AddRange(Body(random, length));
        }
        return [.. input];
    }

    private static byte[] Payload(Random random) => Body(random, random.Next(10) switch
    {
        0 => 0,
        < 7 => random.Next(40),
        < 9 => random.Next(2000),
        _ => random.Next(FrameCodec.MaxServerPayload + 1),
    });

    /// <summary>Random bytes, or little-endian int32s that are mostly small, as counts and lengths are.</summary>
    private static byte[] Body(Random random, int length)
    {
        var body = new byte[length];
        if (random.Next(2) == 0)
        {
            random.NextBytes(body);
            return body;
        }
        // Stops at the last whole int32, so with a length of 10 the values go to offsets 0 and 4
        // and the last two bytes stay zero.
        for (int at = 0; at + 4 <= length; at += 4)
        {
            int value = random.Next(6) switch { 0 => random.Next(), 1 => -random.Next(1, 4), _ => random.Next(12) };
            BitConverter.TryWriteBytes(body.AsSpan(at), value);
        }
        return body;
    }

    private static byte[] Junk(Random random, int min, int max)
    {
        var junk = new byte[random.Next(min, max)];
        random.NextBytes(junk);
        return junk;
    }

    private static byte[] ServerHeader(int head, int length) =>
        [.. "QMZ"u8, .. BitConverter.GetBytes(head), .. BitConverter.GetBytes(length)];

    /// <summary>
    /// Scrambles the caller's array in place and returns that same array, so pass a fresh one.
    /// </summary>
    private static byte[] Scrambled(byte[] bytes, byte key)
    {
        FrameCodec.Scramble(bytes, key);
        return bytes;
    }
}
