/*
 * Tests the fuzz harness against inputs whose right answer is known, so that a quiet fuzz run can
 * be believed. The cutter tests compare the reference cutters with hand-made streams, and the list
 * test compares the decoder list with what reflection finds in the protocol assembly. The
 * remaining tests hand a check a decoder or client that breaks one rule and expect
 * InvariantBrokenException with matching words, so rewording those messages fails tests here.
 */
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Fuzz.Tests;

/// <summary>The harness itself: its reference cutters, its decoder list, and that its invariants bite.</summary>
public sealed class HarnessTests
{
    private const byte Key = 0x5A;

    [Fact]
    public void The_reference_server_cutter_skips_junk_and_negative_lengths_and_waits_for_a_cut_off_frame()
    {
        var negative = FrameCodec.ServerFrame(9, [1, 2, 3, 4], Key);
        negative[10] ^= 0x80; // the length's top byte: negative
        // Two junk bytes, a good frame, the negative one, an empty-payload frame, then the first
        // 12 bytes of a longer frame. Only ids 5 and 6 may come out, and the stop must be the
        // start of the cut-off frame, 12 bytes from the end, so that it can be completed later.
        byte[] stream = [0x11, 0x22, .. FrameCodec.ServerFrame(5, [7, 8], Key), .. negative, .. FrameCodec.ServerFrame(6, [], Key), .. FrameCodec.ServerFrame(7, [1, 2, 3], Key)[..12]];
        var (frames, stop) = ReferenceCutters.ServerFrames(stream, Key);
        Assert.Equal([new CutFrame(5, [7, 8]), new CutFrame(6, [])], frames);
        Assert.Equal(stream.Length - 12, stop);
    }

    /// <summary>
    /// The second header stands alone with no payload after it: -1 and one past the maximum are
    /// malformed, while 3 is a legal length whose bytes have yet to arrive.
    /// </summary>
    [Theory]
    [InlineData(-1, ReferenceCutters.ClientEnd.Malformed)]
    [InlineData(FrameCodec.MaxClientPayload + 1, ReferenceCutters.ClientEnd.Malformed)]
    [InlineData(3, ReferenceCutters.ClientEnd.NeedMore)]
    public void The_reference_client_cutter_ends_on_a_bad_length_or_a_short_tail(int secondLength, ReferenceCutters.ClientEnd end)
    {
        var second = new byte[8];
        BitConverter.TryWriteBytes(second.AsSpan(0), 2);
        BitConverter.TryWriteBytes(second.AsSpan(4), secondLength);
        // Scrambles in place, so both integers must be written first.
        FrameCodec.Scramble(second, Key);
        byte[] stream = [.. FrameCodec.ClientFrame(1, [9], Key), .. second];
        var (frames, consumed, got) = ReferenceCutters.ClientFrames(stream, Key, FrameCodec.MaxClientPayload);
        Assert.Equal([new CutFrame(1, [9])], frames);
        // The first frame is 8 header bytes plus 1 payload byte; the second header is left
        // unconsumed in every case.
        Assert.Equal(9, consumed);
        Assert.Equal(end, got);
    }

    [Fact]
    public void Every_message_type_with_a_decoder_is_found_with_its_layout_size()
    {
        // ToDictionary throws on a repeated key, so two listed decoders with the same simple type
        // name also fail here.
        var byName = DecoderTargets.All.ToDictionary(d => d.Type.Name);
        Assert.Equal(ClockSync.Size, byName[nameof(ClockSync)].Size);
        Assert.Equal(Announcement.Size, byName[nameof(Announcement)].Size);
        Assert.Contains(nameof(Holdout.Protocol.ClientMessages.Heartbeat), byName.Keys);
        Assert.Contains(nameof(ChunkData), byName.Keys);
        Assert.All(DecoderTargets.All, d => Assert.NotNull(d.Write));
        // Whatever declares a TryRead is in the list: a decoder whose signature drifted would be missed.
        var declaring = typeof(FrameCodec).Assembly.GetExportedTypes()
            .Where(t => !t.IsInterface && t.GetMethods().Any(m => m.Name == "TryRead" && m.IsStatic && !m.IsAbstract)).Select(t => t.Name).Order();
        Assert.Equal(declaring, byName.Keys.Order());
    }

    [Fact]
    public void A_decoder_that_takes_a_payload_shorter_than_its_layout_is_caught()
    {
        // Claims success for any payload, so 5 bytes pass where the layout needs 12.
        var sloppy = new DecoderTargets.Decoder(typeof(ClockSync), ClockSync.Size,
            payload => (true, new ClockSync(0, payload.Length)), m => ((ClockSync)m).ToPayload(), carriesFloats: false);
        var broken = Assert.Throws<InvariantBrokenException>(() => DecoderTargets.Check(sloppy, new byte[5]));
        Assert.Contains("layout needs 12", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_decoder_whose_message_writes_different_bytes_back_is_caught()
    {
        // The counter makes each decode give a new value: the first read of an all-zero payload
        // yields 1, which cannot write back as zeros.
        int reads = 0;
        var drifting = new DecoderTargets.Decoder(typeof(GameVersion), GameVersion.Size,
            payload => (payload.Length >= GameVersion.Size, new GameVersion(++reads)), m => ((GameVersion)m).ToPayload(), carriesFloats: false);
        var broken = Assert.Throws<InvariantBrokenException>(() => DecoderTargets.Check(drifting, new byte[GameVersion.Size]));
        Assert.Contains("different bytes", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_dispatch_check_notices_a_client_that_lost_its_connection()
    {
        using var rig = new PlaySceneRig();
        // The same input passes while connected, so the later throw can only come from the
        // disconnect.
        DispatchTarget.Run(rig, [0, 0, 0]);
        rig.Online.DisConnect();
        var broken = Assert.Throws<InvariantBrokenException>(() => DispatchTarget.Run(rig, [0, 0, 0]));
        Assert.Contains("no longer connected", broken.Message, StringComparison.Ordinal);
    }
}
