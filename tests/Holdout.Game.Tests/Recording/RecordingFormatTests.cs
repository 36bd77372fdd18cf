/*
 * Checks the recording format from both ends: a round trip through writer and reader, the refusal
 * of damaged, foreign or oversized input, and the masking of secrets. Most of the tests start from
 * Sample, a sound recording of three frames, and cut or alter a copy at offsets worked out from
 * the format's header sizes. The masking tests unscramble the recorded frames with the shared key
 * and look at the fields and at the raw bytes.
 */
using System.Buffers.Binary;
using Holdout.Game.Recording;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Recording;

public class RecordingFormatTests
{
    /// <summary>
    /// The order matters: the damage tests hit the first record, and the cut test works out its
    /// place from the announcement being last. Inbound and outbound frames are mixed because their
    /// frame headers are built differently.
    /// </summary>
    private static readonly byte[] Sample = RecordingFiles.Of(
        (FrameDirection.Inbound, 0, ServerHead.GameVersion, new GameVersion(6).ToPayload()),
        (FrameDirection.Outbound, 15, ClientHead.Heartbeat, new Heartbeat(123, 1).ToPayload()),
        (FrameDirection.Inbound, 1250, ServerHead.Announcement, new Announcement("今日维护").ToPayload()));

    [Fact]
    public void A_recording_reads_back_its_header_and_every_frame_as_it_was_on_the_wire()
    {
        var reader = RecordingReader.Open(Sample, out var error);
        Assert.Null(error);
        Assert.Equal(new RecordingHeader(RecordingFormat.Version, RecordingFiles.Key, true, RecordingFiles.Start), reader!.Header);
        // The escape is a single byte in UTF-8, so the mark is seven letters and one control byte,
        // eight in all, and the version number follows at offset 8.
        Assert.Equal("HOLDREC\u001A"u8.ToArray(), Sample[..8]);

        var frames = RecordingFiles.ReadAll(Sample, out error);
        Assert.Null(error);
        Assert.Equal([FrameDirection.Inbound, FrameDirection.Outbound, FrameDirection.Inbound], frames.Select(f => f.Direction));
        Assert.Equal([0u, 15u, 1250u], frames.Select(f => f.OffsetMilliseconds));
        Assert.Equal(FrameCodec.ServerFrame(ServerHead.Announcement, new Announcement("今日维护").ToPayload(), RecordingFiles.Key), frames[2].Bytes.ToArray());
        Assert.Equal(FrameCodec.ClientFrame(ClientHead.Heartbeat, new Heartbeat(123, 1).ToPayload(), RecordingFiles.Key), frames[1].Bytes.ToArray());
    }

    /// <summary>
    /// A negative place is the number of bytes to keep, negated: -(HeaderSize + 4) leaves the file
    /// header and four bytes of the first record's header. The other places point into the first
    /// record, so that no row leaves a readable frame.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        // name, the byte the damage is at (-1: the end is cut there), what the reader says
        { "cut in a record's header", -(RecordingFormat.HeaderSize + 4), "被截断" },
        { "cut in a frame", -(RecordingFormat.HeaderSize + RecordingFormat.RecordHeaderSize + 5), "被截断" },
        { "unknown direction", RecordingFormat.HeaderSize, "方向 7 无效" },
        { "impossible length", RecordingFormat.HeaderSize + 5, "长度" },
        { "frame marker damaged", RecordingFormat.HeaderSize + RecordingFormat.RecordHeaderSize, "帧头与记录不符" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_record_ends_the_reading_there_with_the_reason(string name, int at, string reason)
    {
        // Sample is static and shared by the tests, so the damage goes into a copy.
        var bytes = (byte[])Sample.Clone();
        if (at < 0) bytes = bytes[..(-at)];
        else if (name == "unknown direction") bytes[at] = 7;
        else if (name == "impossible length") BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), RecordingFormat.MaxFrameLength + 1);
        else bytes[at] ^= 0xFF;

        // Damage in a record is not an error of Open, for ReadAll would throw then; the reader
        // opens, gives no frame and reports the reason afterwards.
        var frames = RecordingFiles.ReadAll(bytes, out var error);
        Assert.Empty(frames);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The message counts records from 1, so damage in the first record is reported as record
        // 1, not 0.
        Assert.Contains("第 1 条记录", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_cut_after_whole_records_reads_those_and_says_where_it_broke()
    {
        // Takes the whole last record off the length: its record header, the server frame header
        // and the announcement's payload. Adding 3 then leaves two whole records and three bytes
        // of the third one's header.
        int firstTwo = Sample.Length - (RecordingFormat.RecordHeaderSize + FrameCodec.ServerHeaderSize + new Announcement("今日维护").Length);
        var frames = RecordingFiles.ReadAll(Sample[..(firstTwo + 3)], out var error);
        Assert.Equal(2, frames.Count);
        Assert.Contains("第 3 条记录", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "文件头")]
    [InlineData(3, "文件头")]
    [InlineData(8, "版本 3")]
    public void Bytes_that_are_no_recording_of_this_version_are_refused(int at, string reason)
    {
        // Offsets 0 and 3 lie in the mark, where flipping 0x20 only changes the case of a letter
        // ('H' to 'h', 'D' to 'd'), so the comparison must be exact. Offset 8 is the version,
        // written as a whole number to get a known message.
        var bytes = (byte[])Sample.Clone();
        if (at == 8) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 3);
        else bytes[at] ^= 0x20;
        Assert.Null(RecordingReader.Open(bytes, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Three bytes are fewer than the mark itself, so Open must check the length before it
        // compares.
        Assert.Null(RecordingReader.Open([1, 2, 3], out error));
    }

    [Fact]
    public void A_file_too_big_for_a_recording_is_refused_unread()
    {
        string path = Path.Combine(Path.GetTempPath(), "holdout-big-" + Guid.NewGuid().ToString("N") + ".holdrec");
        try
        {
            using (var file = File.Create(path))
            {
                file.Write(Sample); // a sound start, then a hole to past the limit (sparse: no disk used)
                file.SetLength(RecordingReader.MaxFileBytes + 1);
            }
            // Counts the allocations of the whole process, so work on another thread counts as
            // well; the bound of 1 MiB (1 << 20) leaves room for that.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            Assert.Null(RecordingReader.OpenFile(path, out var error));
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 1 << 20, "the file was read into memory");
            Assert.Contains("上限", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_device_without_end_reads_as_no_recording()
    {
        // Reading to the end would never return here, so the test passes only if the reading is
        // bounded. The zeros do not match the mark, hence the complaint about the file header.
        Assert.Null(RecordingReader.OpenFile("/dev/zero", out var error));
        Assert.Contains("文件头", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_masks_the_session_token_and_the_password_but_keeps_the_rest()
    {
        const string token = "TokenTokenTokenToken1234", password = "hunter2-password";
        var bytes = RecordingFiles.Of(
            (FrameDirection.Outbound, 0, ClientHead.LoginRequest, new LoginRequest("objectid-0123456789abcd", token).ToPayload()),
            (FrameDirection.Outbound, 1, ClientHead.RegisterRequest, new RegisterRequest("阿明", password).ToPayload()),
            (FrameDirection.Outbound, 2, ClientHead.ChatSend, new ChatSend(0, "你好").ToPayload()));
        var frames = RecordingFiles.ReadAll(bytes, out _);

        var login = Payload<LoginRequest>(frames[0]);
        Assert.Equal(("objectid-0123456789abcd", SecretMask.Masked), (Field(login.ObjectId), Field(login.SessionToken)));
        var register = Payload<RegisterRequest>(frames[1]);
        Assert.Equal(("阿明", SecretMask.Masked), (Field(register.Account), Field(register.Password)));
        Assert.Equal("你好", Field(Payload<ChatSend>(frames[2]).Text));
        // Searches the whole unscrambled frames, not just the decoded fields, so a secret left in
        // the padding or elsewhere in a payload is found too.
        var plain = frames.SelectMany(f => Unscrambled(f)).ToArray();
        Assert.DoesNotContain(token, System.Text.Encoding.UTF8.GetString(plain), StringComparison.Ordinal);
        Assert.DoesNotContain(password, System.Text.Encoding.UTF8.GetString(plain), StringComparison.Ordinal);
    }

    [Fact]
    public void An_undecodable_secret_frame_loses_its_whole_payload()
    {
        // These 18 bytes are no login request that can be decoded, so the mask cannot find the
        // token's field and has to blank everything after the head.
        var frame = FrameCodec.ClientFrame(ClientHead.LoginRequest, "SecretSecretSecret"u8, RecordingFiles.Key);
        var masked = new byte[frame.Length];
        // Masking keeps the length of the frame, so the record's length and the frame's own header
        // stay true.
        Assert.Equal(frame.Length, SecretMask.Mask(frame, RecordingFiles.Key, masked));
        // Scrambling a second time with the same key undoes the first, which is also how
        // Unscrambled works.
        FrameCodec.Scramble(masked, RecordingFiles.Key);
        Assert.Equal(ClientHead.LoginRequest, Wire.I32(masked, 0));
        Assert.All(masked[FrameCodec.ClientHeaderSize..], b => Assert.Equal(0, b));
    }

    /// <summary>A fixed-width text field as read, without its padding.</summary>
    private static string Field(string text) => text.TrimEnd('\0', ' ');

    private static byte[] Unscrambled(RecordedFrame frame)
    {
        // Works on a copy, so the frame read from the recording keeps its wire bytes.
        var bytes = frame.Bytes.ToArray();
        FrameCodec.Scramble(bytes, RecordingFiles.Key);
        return bytes;
    }

    /// <summary>
    /// Fits outbound frames only, since it skips a client header. The head is checked first, so a
    /// frame of another kind fails there instead of being decoded as T.
    /// </summary>
    private static T Payload<T>(RecordedFrame frame) where T : IMessage<T>
    {
        var bytes = Unscrambled(frame);
        Assert.Equal(T.Head, Wire.I32(bytes, 0));
        Assert.True(T.TryRead(bytes.AsSpan(FrameCodec.ClientHeaderSize), out var message));
        return message;
    }
}
