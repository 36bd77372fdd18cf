/*
 * Is a bare request whose meaning lies wholly in its head, with an empty payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the announcement.</summary>
public readonly record struct AnnouncementQuery : IMessage<AnnouncementQuery>
{
    public static int Head => ClientHead.AnnouncementQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AnnouncementQuery message)
    {
        message = default;
        // There is no field to fail on, so reading succeeds whatever p holds.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
