namespace Holdout.Protocol.ClientMessages;

/// <summary>Buys an item into a slot.</summary>
public readonly record struct BuyRequest(int BuyerId, int ItemId, short Slot)
{
    public const int Head = ClientHead.BuyRequest;

    public const int Size = 10;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out BuyRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new BuyRequest(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I16(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, BuyerId);
        Wire.PutI32(p, 4, ItemId);
        Wire.PutI16(p, 8, Slot);
        return p;
    }
}
