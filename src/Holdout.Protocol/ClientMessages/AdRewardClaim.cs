/*
 * Carries a single int as a four-byte payload, which Write lays down and TryRead takes back the
 * same way.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Claims the reward of a watched advertisement.</summary>
public readonly record struct AdRewardClaim(int Id) : IMessage<AdRewardClaim>
{
    public static int Head => ClientHead.AdRewardClaim;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AdRewardClaim message)
    {
        var r = new WireReader(p);
        message = new AdRewardClaim(r.I32());
        // message is filled in even when the read fails, so use it only on true.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
