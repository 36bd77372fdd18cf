using Holdout.Engine.Diagnostics;

namespace Holdout.Game.Recording;

/// <summary>
/// Writes a packet recording (<see cref="RecordingFormat"/>) to a stream: the header at once, then one record a
/// frame. A file is written through a 64 KB buffer, handed to the system at most once a second or when full, so
/// a frame costs a copy; nothing is allocated per frame. Outbound frames that carry a secret are masked
/// (<see cref="SecretMask"/>) unless told otherwise. A write that fails ends the recording with one logged line.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    public const int FileBufferSize = 64 * 1024;

    private const long FlushMilliseconds = 1000;

    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly Log? log;
    private readonly byte[] scratch = new byte[RecordingFormat.MaxFrameLength];
    private readonly object gate = new();
    private long lastFlush;
    private bool failed;

    public RecordingWriter(Stream stream, in RecordingHeader header, Log? log = null, bool ownsStream = true)
    {
        ArgumentNullException.ThrowIfNull(stream);
        this.stream = stream;
        this.ownsStream = ownsStream;
        this.log = log;
        Header = header;
        lastFlush = header.StartMilliseconds;
        Span<byte> head = stackalloc byte[RecordingFormat.HeaderSize];
        RecordingFormat.WriteHeader(head, header);
        stream.Write(head);
    }

    /// <summary>A new recording file at the path (replacing one there), secrets masked.</summary>
    public static RecordingWriter Create(string path, byte scrambleKey, long startMilliseconds, Log? log = null) =>
        new(OpenFile(path), new RecordingHeader(RecordingFormat.Version, scrambleKey, SecretsMasked: true, startMilliseconds), log);

    /// <summary>The file a recording is written to, through the writer's buffer. Throws IOException or UnauthorizedAccessException.</summary>
    public static FileStream OpenFile(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferSize);

    public RecordingHeader Header { get; }

    /// <summary>Records written.</summary>
    public long Records { get; private set; }

    /// <summary>Appends one frame seen at that UTC time. Safe from any thread.</summary>
    public void Write(FrameDirection direction, long milliseconds, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > RecordingFormat.MaxFrameLength) return;
        lock (gate)
        {
            if (failed) return;
            if (Header.SecretsMasked && direction == FrameDirection.Outbound && SecretMask.CarriesSecret(frame, Header.ScrambleKey))
                frame = scratch.AsSpan(0, SecretMask.Mask(frame, Header.ScrambleKey, scratch));
            long offset = Math.Clamp(milliseconds - Header.StartMilliseconds, 0, uint.MaxValue);
            Span<byte> head = stackalloc byte[RecordingFormat.RecordHeaderSize];
            RecordingFormat.WriteRecordHeader(head, direction, (uint)offset, frame.Length);
            try
            {
                stream.Write(head);
                stream.Write(frame);
                Records++;
                if (milliseconds - lastFlush >= FlushMilliseconds)
                {
                    lastFlush = milliseconds;
                    stream.Flush();
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
            {
                failed = true;
                log?.Error($"录像写入失败，已停止录制: {ex.Message}");
            }
        }
    }

    private bool connected;

    /// <summary>
    /// A connection was made at that UTC time: the first one begins the recording, and each later one (a
    /// reconnection, perhaps by another network component after a return to the login) is marked.
    /// </summary>
    public void MarkConnection(long milliseconds)
    {
        lock (gate)
        {
            if (!connected)
            {
                connected = true;
                return;
            }
            if (failed) return;
            long offset = Math.Clamp(milliseconds - Header.StartMilliseconds, 0, uint.MaxValue);
            Span<byte> head = stackalloc byte[RecordingFormat.RecordHeaderSize];
            RecordingFormat.WriteRecordHeader(head, FrameDirection.Reconnect, (uint)offset, 0);
            try
            {
                stream.Write(head);
                Records++;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
            {
                failed = true;
                log?.Error($"录像写入失败，已停止录制: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!failed)
            {
                try { stream.Flush(); }
                catch (IOException ex) { log?.Error($"录像写入失败: {ex.Message}"); }
            }
            failed = true;
            if (ownsStream) stream.Dispose();
        }
    }
}
