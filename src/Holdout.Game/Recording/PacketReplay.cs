using Holdout.Engine.Diagnostics;

namespace Holdout.Game.Recording;

/// <summary>
/// Plays the inbound side of a recording in place of the server: the network component asks each frame for
/// the frames that are due (their time offset reached, at <see cref="Speed"/> times real time from the first
/// ask) and puts their bytes through its own parse pass and dispatcher. Frames recorded at different times
/// never come in the same frame: the client handled them in different frames when they were recorded, and
/// what its components did in between (a new map size taken into account before the chunks that follow it)
/// is part of what is replayed. So a replay plays as fast as asked while frames come at most one recorded
/// moment per frame, and catches up after. The recorded outbound frames are skipped; what the client sends
/// meanwhile is dropped and counted. A fault in the recording ends the replay with a logged line, and what
/// was played stays as it is.
/// </summary>
public sealed class PacketReplay
{
    private readonly RecordingReader reader;
    private readonly Log log;
    private long startedAt = -1;
    private RecordedFrame pending;
    private bool havePending;
    private long frameMoment = -1; // the time offset of the frames handed over in this frame, -1 before the first

    public PacketReplay(RecordingReader reader, double speed, Log log)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(log);
        if (!(speed > 0) || double.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "the speed is a positive number");
        this.reader = reader;
        this.log = log;
        Speed = speed;
    }

    public double Speed { get; }

    /// <summary>The byte the recorded frames are scrambled with, which the parse pass must use.</summary>
    public byte ScrambleKey => reader.Header.ScrambleKey;

    /// <summary>Inbound frames handed to the parse pass.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Messages the client tried to send during the replay.</summary>
    public long OutboundDropped { get; private set; }

    /// <summary>All played, or stopped at a fault.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the replay stopped early; null when it did not.</summary>
    public string? Failure => reader.Error;

    /// <summary>
    /// The UTC time of the recording that the replay has reached at that real time: the clock that times in
    /// the recorded messages (a heartbeat's echo) are measured against.
    /// </summary>
    public long RecordedMilliseconds(long nowMilliseconds) =>
        reader.Header.StartMilliseconds + (startedAt < 0 ? 0 : (long)((nowMilliseconds - startedAt) * Speed));

    /// <summary>The client sent a message: with no server it goes nowhere.</summary>
    public void DropOutbound() => OutboundDropped++;

    /// <summary>
    /// The next inbound frame due at that UTC time, without taking it; false while none is due, or the next is
    /// of another recorded moment than those taken since <see cref="BeginFrame"/>, and at the end. The first
    /// call starts the replay's clock.
    /// </summary>
    public bool TryPeekDue(long nowMilliseconds, out ReadOnlyMemory<byte> frame)
    {
        frame = default;
        if (Finished) return false;
        if (startedAt < 0) startedAt = nowMilliseconds;
        if (!havePending && !ReadNextInbound()) return false;
        if (pending.Direction == FrameDirection.Reconnect) return false;
        if (pending.OffsetMilliseconds > (nowMilliseconds - startedAt) * Speed) return false;
        if (frameMoment >= 0 && pending.OffsetMilliseconds != frameMoment) return false;
        frame = pending.Bytes;
        return true;
    }

    /// <summary>A new frame of the client: the frames of the next recorded moment may come.</summary>
    public void BeginFrame() => frameMoment = -1;

    /// <summary>The frame last peeked at was handed over.</summary>
    public void Take()
    {
        if (!havePending) return;
        havePending = false;
        frameMoment = pending.OffsetMilliseconds;
        FramesPlayed++;
    }

    /// <summary>
    /// Whether a reconnection of the recording is due at that UTC time, taking it: the frames after it came
    /// on a new connection, which the client made from its login scene. False while frames come before it.
    /// </summary>
    public bool TryTakeReconnect(long nowMilliseconds)
    {
        if (Finished) return false;
        if (startedAt < 0) startedAt = nowMilliseconds;
        if (!havePending && !ReadNextInbound()) return false;
        if (pending.Direction != FrameDirection.Reconnect || pending.OffsetMilliseconds > (nowMilliseconds - startedAt) * Speed) return false;
        havePending = false;
        Reconnections++;
        return true;
    }

    /// <summary>Reconnections of the recording replayed.</summary>
    public int Reconnections { get; private set; }

    private bool ReadNextInbound()
    {
        while (reader.TryNext(out var record))
        {
            if (record.Direction == FrameDirection.Outbound) continue;
            pending = record;
            havePending = true;
            return true;
        }
        Finished = true;
        if (reader.Error != null) log.Error($"回放停止: {reader.Error}");
        log.Debug($"回放结束: 收到 {FramesPlayed} 条消息, 丢弃发出的 {OutboundDropped} 条");
        return false;
    }
}
