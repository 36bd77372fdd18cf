/*
 * Tests the memory ring that keeps the latest network frames and can write them out as a
 * recording, and the writer that records straight to a file. Numbered announcement frames go in,
 * Written turns the ring into recording bytes and reads them back, and the tests compare numbers,
 * times and directions. The last two tests measure allocations, after a warm-up that brings the
 * ring or the writer into its steady state.
 */
using Holdout.Game.Recording;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Recording;

public class RecentTrafficTests
{
    /// <summary>
    /// An overload of its own because Select(Frame) below needs a method with one parameter; an
    /// optional second parameter would not convert.
    /// </summary>
    private static byte[] Frame(int n) => Frame(n, FrameDirection.Inbound);

    /// <summary>
    /// The number in the text tells the frames apart and also sets their length: frame 499 is
    /// longer than frame 0.
    /// </summary>
    private static byte[] Frame(int n, FrameDirection direction) =>
        RecordingFiles.Frame(direction, ServerHead.Announcement, new Announcement("第" + n + "条").ToPayload());

    private static FrameDirection Way(int n) => n % 2 == 0 ? FrameDirection.Inbound : FrameDirection.Outbound;

    /// <summary>
    /// Reads the bytes twice, once for the header and once for the frames. Each caller thereby also
    /// checks that the recording reads to its end without an error.
    /// </summary>
    private static List<RecordedFrame> Written(RecentTraffic ring, long now, TimeSpan window, out RecordingHeader header)
    {
        using var memory = new MemoryStream();
        ring.WriteRecording(memory, RecordingFiles.Key, now, window);
        var bytes = memory.ToArray();
        header = RecordingReader.Open(bytes, out _)!.Header;
        var frames = RecordingFiles.ReadAll(bytes, out var error);
        Assert.Null(error);
        return frames;
    }

    [Fact]
    public void The_ring_writes_the_frames_of_the_window_as_a_recording_that_starts_at_the_first_of_them()
    {
        var ring = new RecentTraffic();
        // One frame a second, with odd numbers outbound, so a frame's number gives both its time
        // and its direction.
        for (int i = 0; i < 100; i++) ring.Add(Way(i), RecordingFiles.Start + i * 1000L, Frame(i, Way(i)));

        var frames = Written(ring, RecordingFiles.Start + 99_000, TimeSpan.FromSeconds(60), out var header);

        // 99 - 60 = 39, and both ends of the window count, which makes 61 frames. Offsets are
        // measured from frame 39, so they run from 0 to 60,000.
        Assert.Equal(61, frames.Count); // seconds 39 to 99
        Assert.Equal(RecordingFiles.Start + 39_000, header.StartMilliseconds);
        Assert.True(header.SecretsMasked);
        Assert.Equal(0u, frames[0].OffsetMilliseconds);
        Assert.Equal(60_000u, frames[^1].OffsetMilliseconds);
        Assert.Equal(Frame(39, FrameDirection.Outbound), frames[0].Bytes.ToArray());
        Assert.Equal(FrameDirection.Outbound, frames[0].Direction);
        Assert.Equal(Frame(99, FrameDirection.Outbound), frames[^1].Bytes.ToArray());
    }

    [Theory]
    [InlineData(1024, 1024)] // the bytes run out first, and frames wrap round the end of the byte ring
    [InlineData(1 << 20, 8)] // the entries run out first
    public void A_full_ring_drops_the_oldest_frames_and_keeps_the_newest_whole(int dataCapacity, int frameCapacity)
    {
        var ring = new RecentTraffic(dataCapacity, frameCapacity);
        for (int i = 0; i < 500; i++) ring.Add(FrameDirection.Inbound, RecordingFiles.Start + i, Frame(i));

        var frames = Written(ring, RecordingFiles.Start + 500, TimeSpan.FromSeconds(60), out _);

        // The upper bound divides by the shortest frame and the lower one by the longest, less one
        // frame of slack. With room for 8 entries both bounds come to 8.
        Assert.InRange(frames.Count, 1, Math.Min(frameCapacity, dataCapacity / Frame(0).Length));
        Assert.True(frames.Count >= Math.Min(frameCapacity, dataCapacity / Frame(499).Length - 1));
        // The kept frames must be the newest, in order and without gaps: 8 of them are numbers 492
        // to 499.
        for (int i = 0; i < frames.Count; i++) Assert.Equal(Frame(500 - frames.Count + i), frames[i].Bytes.ToArray());
    }

    [Fact]
    public void Adding_frames_to_a_full_ring_allocates_nothing()
    {
        var ring = new RecentTraffic(64 * 1024, 1024);
        var frames = Enumerable.Range(0, 16).Select(Frame).ToArray();
        // 5000 frames overfill the 1024 entries, so every measured Add below has to push out an
        // old frame. The frames were built beforehand and do not count as allocations.
        for (int i = 0; i < 5000; i++) ring.Add(FrameDirection.Inbound, i, frames[i % 16]);
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 5000; i++) ring.Add(FrameDirection.Outbound, i, frames[i % 16]);
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Writing_frames_to_a_recording_file_allocates_nothing()
    {
        string path = Path.Combine(Path.GetTempPath(), $"holdout-rec-{Guid.NewGuid():N}.holdrec");
        try
        {
            using var writer = RecordingWriter.Create(path, RecordingFiles.Key, 0);
            var frames = Enumerable.Range(0, 16).Select(Frame).ToArray();
            for (int i = 0; i < 2000; i++) writer.Write(FrameDirection.Inbound, i, frames[i % 16]);
            // Through whole buffers and the once-a-second flushes; a run that allocated (the JIT's first tiers)
            // is run again, so the file holds as many frames as were written in all the runs.
            int written = 2000;
            long allocated = Allocations.Least(() =>
            {
                // written serves as both time and count: frames lie one millisecond apart, so a
                // run spans twenty seconds of recording.
                for (int i = 0; i < 20_000; i++) writer.Write(FrameDirection.Inbound, written++, frames[i % 16]);
            });
            Assert.Equal(0, allocated);
            // Closes the file before it is read back, so that buffered frames reach it. The using
            // above still covers a failed assertion, so Dispose has to bear a second call.
            writer.Dispose();
            Assert.Equal(written, RecordingFiles.ReadAll(File.ReadAllBytes(path), out var error).Count);
            Assert.Null(error);
        }
        finally
        {
            // The writer is declared inside the try, so it is disposed before this deletes the
            // file.
            File.Delete(path);
        }
    }
}
