/*
 * Tests the Outbox, which collects encoded frames under a byte limit and hands them to a stream
 * when flushed. Each test starts RunWriterAsync on a RecordingStream, enqueues frames, flushes,
 * then takes the recorded write and cuts it back into frames with Frames. The stream's Gate
 * decides whether a write finishes at once or stays under way. The writer can end in two ways,
 * both covered: quietly when the outbox is disposed, or with a cancellation exception when its
 * token is cancelled.
 */
using System.Collections.Concurrent;
using Holdout.Protocol;
using Holdout.Server.Net;

namespace Holdout.Server.Tests;

public sealed class OutboxTests
{
    /// <summary>
    /// Shared by the outbox and by Frames; the frames can be cut again only with the key they were
    /// written with.
    /// </summary>
    private const byte Key = 0x3C;

    /// <summary>Keeps each write as it came; a write can be held up until the test lets it go.</summary>
    private sealed class RecordingStream : Stream
    {
        public BlockingCollection<byte[]> Writes { get; } = [];

        public TaskCompletionSource Gate { get; set; } = CompletedGate();

        private static TaskCompletionSource CompletedGate()
        {
            var open = new TaskCompletionSource();
            open.SetResult();
            return open;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Recorded before the wait, so a test can see a write that is still held up. The bytes
            // are copied because the caller may reuse its buffer once the write returns.
            Writes.Add(buffer.ToArray(), cancellationToken);
            await Gate.Task.WaitAsync(cancellationToken);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        /// <summary>
        /// The other ways to read, write or seek throw, so a writer that used one of them would
        /// fail the test instead of going unrecorded.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static List<(int Head, byte[] Payload)> Frames(byte[] bytes)
    {
        var frames = new List<(int, byte[])>();
        int start = 0;
        while (FrameCodec.TryCutServerFrame(bytes, ref start, bytes.Length, Key, out int head, out var payload)) frames.Add((head, payload));
        // The whole write must be used up: a partial frame at the end would leave start short of
        // the length.
        Assert.Equal(bytes.Length, start);
        return frames;
    }

    [Fact]
    public async Task Frames_queued_before_a_flush_go_out_in_one_write_in_order()
    {
        var stream = new RecordingStream();
        using var outbox = new Outbox(Key, 1 << 20);
        using var stop = new CancellationTokenSource();
        var writer = outbox.RunWriterAsync(stream, stop.Token);
        // The writer is already running, so frames sent before the flush would split these 300
        // over several writes.
        for (int i = 0; i < 300; i++) Assert.True(outbox.Enqueue(1000 + i, BitConverter.GetBytes(i)));
        outbox.Flush();

        Assert.True(stream.Writes.TryTake(out var write, TimeSpan.FromSeconds(5)));
        var frames = Frames(write);
        Assert.Equal(Enumerable.Range(0, 300), frames.Select(f => BitConverter.ToInt32(f.Payload)));
        Assert.Equal(Enumerable.Range(1000, 300), frames.Select(f => f.Head));
        // Bytes stop being pending once handed to the stream, not when the write finishes.
        Assert.Equal(0, outbox.PendingBytes);

        // Ends the writer without an exception. The using above disposes the outbox a second time,
        // which it has to tolerate.
        outbox.Dispose();
        await writer.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(stream.Writes);
        // After disposal a frame is refused with false rather than an exception.
        Assert.False(outbox.Enqueue(1, [1]));
    }

    [Fact]
    public async Task While_a_write_is_stuck_frames_pile_up_to_the_limit_and_then_are_refused()
    {
        // An unfinished gate stands in for a client that has stopped reading.
        var stream = new RecordingStream { Gate = new TaskCompletionSource() };
        using var outbox = new Outbox(Key, limitBytes: 1000);
        using var stop = new CancellationTokenSource();
        var writer = outbox.RunWriterAsync(stream, stop.Token);
        Assert.True(outbox.Enqueue(1, new byte[89]));
        outbox.Flush();
        Assert.True(stream.Writes.TryTake(out var first, TimeSpan.FromSeconds(5))); // under way, and held there
        Assert.Single(Frames(first));

        int accepted = 0;
        while (outbox.Enqueue(2, new byte[89])) accepted++; // 100 bytes a frame
        // The 100 bytes already being written do not count: ten more frames of 100 fill the limit
        // of 1000 exactly, and the eleventh is refused.
        Assert.Equal(10, accepted);
        Assert.Equal(1000, outbox.PendingBytes);

        stream.Gate.SetResult(); // the client reads again: everything pending goes in one write
        outbox.Flush();
        Assert.True(stream.Writes.TryTake(out var rest, TimeSpan.FromSeconds(5)));
        Assert.Equal(10, Frames(rest).Count);
        // The drained outbox takes frames again, including one with an empty payload.
        Assert.True(outbox.Enqueue(3, []));
        stop.Cancel();
        // ThrowsAny also accepts TaskCanceledException, which derives from the expected type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => writer);
    }
}
