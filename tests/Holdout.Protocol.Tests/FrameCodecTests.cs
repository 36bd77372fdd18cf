/*
 * Checks how frames are built, scrambled and cut back out of a byte buffer. A server frame is the
 * marker QMZ, a 4-byte head, a 4-byte length and the payload; a client frame has no marker. The
 * server-frame cutter takes a start position by reference and moves it past what it consumed, so
 * repeated calls walk through the buffer, as CutAll does. It returns false when no whole frame is
 * left.
 */
namespace Holdout.Protocol.Tests;

public class FrameCodecTests
{
    /// <summary>
    /// A non-zero byte, so a step that forgets to scramble or unscramble shows up; zero would leave
    /// the bytes as they are.
    /// </summary>
    private const byte Key = 0x5A;

    private static byte[] Frame(int head, params byte[] payload) => FrameCodec.ServerFrame(head, payload, Key);

    /// <summary>
    /// The caller keeps start, so a test can check afterwards how far the cutter went.
    /// </summary>
    private static List<(int Head, byte[] Payload)> CutAll(byte[] buffer, ref int start, byte key = Key)
    {
        var frames = new List<(int, byte[])>();
        while (FrameCodec.TryCutServerFrame(buffer, ref start, buffer.Length, key, out int head, out var payload)) frames.Add((head, payload));
        return frames;
    }

    [Fact]
    public void With_scramble_byte_zero_the_wire_carries_plain_frames()
    {
        var frame = FrameCodec.ServerFrame(102, [6, 0, 0, 0], 0);
        // Integers are written low byte first: a payload of 6, 0, 0, 0 equals I32(6).
        Assert.Equal(new Bytes().Raw((byte)'Q', (byte)'M', (byte)'Z').I32(102).I32(4).I32(6).ToArray(), frame);
        var client = FrameCodec.ClientFrame(2, [], 0);
        Assert.Equal(new Bytes().I32(2).I32(0).ToArray(), client);
    }

    [Fact]
    public void Every_byte_of_a_frame_is_xored_with_the_scramble_byte()
    {
        var plain = FrameCodec.ClientFrame(100, [1, 2, 3], 0);
        var scrambled = FrameCodec.ClientFrame(100, [1, 2, 3], Key);
        Assert.Equal(plain.Select(b => (byte)(b ^ Key)), scrambled);
    }

    [Fact]
    public void An_empty_server_frame_is_eleven_bytes_and_dispatches_an_empty_payload()
    {
        var f = Frame(40009);
        Assert.Equal(11, f.Length);
        int start = 0;
        Assert.Equal([(40009, Array.Empty<byte>())], CutAll(f, ref start));
        Assert.Equal(11, start);
    }

    [Fact]
    public void Ten_bytes_are_never_parsed_and_the_eleventh_starts_the_marker_test()
    {
        // Marker, head and length take 3 + 4 + 4 = 11 bytes, so this frame with no payload is the
        // shortest one possible.
        var f = Frame(40009);
        int start = 0;
        Assert.False(FrameCodec.TryCutServerFrame(f, ref start, 10, Key, out _, out _));
        Assert.Equal(0, start);
        Assert.True(FrameCodec.TryCutServerFrame(f, ref start, 11, Key, out int head, out _));
        Assert.Equal(40009, head);
    }

    [Fact]
    public void Junk_before_a_marker_is_skipped()
    {
        // The junk holds a lone Q and a Q followed by M, both scrambled, so the search must
        // recover from partial markers as well as from plain noise.
        var junk = new byte[] { 1, 2, (byte)('Q' ^ Key), 4, (byte)('Q' ^ Key), (byte)('M' ^ Key), 7 };
        var buffer = junk.Concat(Frame(102, 7, 0, 0, 0)).ToArray();
        int start = 0;
        var frames = CutAll(buffer, ref start);
        Assert.Single(frames);
        Assert.Equal(102, frames[0].Head);
        Assert.Equal([7, 0, 0, 0], frames[0].Payload);
    }

    [Fact]
    public void A_header_with_a_negative_length_is_discarded_and_the_next_frame_found()
    {
        var bad = Frame(5, 1, 2, 3, 4);
        // Bytes 7 to 10 hold the length. XOR works through the scrambling: 4 is stored as 04 00 00
        // 00 and decodes afterwards as FB FF FF 80, whose top bit makes it negative.
        bad[7] ^= 0xFF; bad[8] ^= 0xFF; bad[9] ^= 0xFF; bad[10] ^= 0x80; // length becomes negative
        var buffer = bad.Concat(Frame(20001, 0, 0, 0, 0)).ToArray();
        int start = 0;
        var frames = CutAll(buffer, ref start);
        Assert.Equal([20001], frames.Select(f => f.Head));
    }

    [Fact]
    public void A_frame_not_all_there_waits_untouched()
    {
        var f = Frame(2, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c');
        var copy = (byte[])f.Clone();
        int start = 0;
        Assert.False(FrameCodec.TryCutServerFrame(f, ref start, f.Length - 1, Key, out _, out _));
        Assert.Equal(0, start);
        // The buffer must still be scrambled after the failed attempt; if it had been decoded in
        // place, the retry with the last byte would scramble it again.
        Assert.Equal(copy, f);
        Assert.True(FrameCodec.TryCutServerFrame(f, ref start, f.Length, Key, out _, out var payload));
        Assert.Equal(7, payload.Length);
    }

    [Fact]
    public void Long_payloads_unscramble_exactly()
    {
        // The cast wraps at 256, so the payload runs through all byte values, and its length
        // reaches well past any single block.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var f = Frame(30001, payload);
        int start = 0;
        Assert.True(FrameCodec.TryCutServerFrame(f, ref start, f.Length, Key, out _, out var back));
        Assert.Equal(payload, back);
    }

    [Theory]
    [InlineData(0, FrameCodec.ClientFrameStatus.Frame)]
    [InlineData(-1, FrameCodec.ClientFrameStatus.Malformed)]
    [InlineData(FrameCodec.MaxClientPayload + 1, FrameCodec.ClientFrameStatus.Malformed)]
    [InlineData(100, FrameCodec.ClientFrameStatus.NeedMore)]
    public void The_server_side_reads_client_frames_and_refuses_impossible_lengths(int length, FrameCodec.ClientFrameStatus expected)
    {
        // Only the 8 header bytes are supplied. Length 0 is therefore already a whole frame, 100
        // has to wait for its payload, and a negative or too large length is refused without
        // waiting.
        var header = new Bytes().I32(100).I32(length).ToArray();
        FrameCodec.Scramble(header, Key);
        Assert.Equal(expected, FrameCodec.TryCutClientFrame(header, Key, out _, out _, out int used));
        if (expected == FrameCodec.ClientFrameStatus.Frame) Assert.Equal(8, used);
    }
}
