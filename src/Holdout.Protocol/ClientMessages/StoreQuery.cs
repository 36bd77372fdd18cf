/*
 * Sends an empty payload, so the request carries no filter or player id.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the store's offers.</summary>
public readonly record struct StoreQuery : IMessage<StoreQuery>
{
    public static int Head => ClientHead.StoreQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out StoreQuery message)
    {
        message = default;
        // Reading cannot fail, as nothing is taken from p.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
