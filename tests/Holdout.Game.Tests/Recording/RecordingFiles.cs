/*
 * Makes recordings in memory with RecordingWriter and reads them back with RecordingReader, so a
 * test needs no file. Of turns each tuple into a wire frame through Frame and writes it at Start
 * plus its offset; ReadAll opens the bytes and drains them until TryNext gives false. Key serves
 * both for the header and for the frames, so the two must change together.
 */
using Holdout.Game.Recording;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Recording;

/// <summary>Recordings made in memory for the tests.</summary>
internal static class RecordingFiles
{
    public const byte Key = 0x5C;
    public const long Start = 1_780_000_000_000;

    /// <summary>A recording of the frames, each (direction, offset in ms, payload) with its head.</summary>
    public static byte[] Of(params (FrameDirection Direction, long Offset, int Head, byte[] Payload)[] frames)
    {
        using var memory = new MemoryStream();
        // Disposed before ToArray runs, so whatever the writer puts out at its end is in the array
        // too.
        using (var writer = new RecordingWriter(memory, new RecordingHeader(RecordingFormat.Version, Key, SecretsMasked: true, Start), ownsStream: false))
            foreach (var (direction, offset, head, payload) in frames)
            {
                // A reconnection is marked by the connection after the first.
                if (direction == FrameDirection.Reconnect)
                {
                    writer.MarkConnection(Start);
                    writer.MarkConnection(Start + offset);
                }
                else
                {
                    writer.Write(direction, Start + offset, Frame(direction, head, payload));
                }
            }
        return memory.ToArray();
    }

    public static byte[] Frame(FrameDirection direction, int head, byte[] payload) =>
        direction == FrameDirection.Inbound ? FrameCodec.ServerFrame(head, payload, Key) : FrameCodec.ClientFrame(head, payload, Key);

    public static List<RecordedFrame> ReadAll(byte[] recording, out string? error)
    {
        var reader = RecordingReader.Open(recording, out error) ?? throw new InvalidOperationException(error);
        var frames = new List<RecordedFrame>();
        while (reader.TryNext(out var frame)) frames.Add(frame);
        // Replaces the error of Open with the one that stopped the reading, null after a sound
        // end.
        error = reader.Error;
        return frames;
    }
}
