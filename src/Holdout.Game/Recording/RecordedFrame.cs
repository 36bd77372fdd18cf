namespace Holdout.Game.Recording;

/// <summary>One record of a recording: which way, when (milliseconds after the start), and the wire bytes.</summary>
public readonly record struct RecordedFrame(FrameDirection Direction, uint OffsetMilliseconds, ReadOnlyMemory<byte> Bytes);
