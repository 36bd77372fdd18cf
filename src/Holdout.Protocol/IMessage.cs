using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol;

/// <summary>
/// One message of the wire in either direction: its head, its layout and both ways through it. The
/// fields are read and written in order through <see cref="WireReader"/> and <see cref="WireWriter"/>,
/// so a layout is stated once, as the sequence of its fields.
/// </summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>
{
    /// <summary>The message number in its direction.</summary>
    static abstract int Head { get; }

    /// <summary>The payload length of a fixed layout; for a variable one, the least a payload can hold.</summary>
    static abstract int Size { get; }

    /// <summary>Decodes a payload; false when it is malformed (too short for its fields, or inconsistent).</summary>
    static abstract bool TryRead(ReadOnlySpan<byte> payload, [MaybeNullWhen(false)] out TSelf message);

    /// <summary>The payload length of this message.</summary>
    int Length { get; }

    /// <summary>Writes exactly <see cref="Length"/> bytes of payload at the start of the span.</summary>
    void Write(Span<byte> payload);

    /// <summary>The payload as a new array of exactly <see cref="Length"/> bytes.</summary>
    byte[] ToPayload();
}
