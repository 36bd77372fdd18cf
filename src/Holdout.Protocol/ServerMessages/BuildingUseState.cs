/*
 * Carries one 16-bit number, passed on as it came; turning it into yes or no is left to the
 * caller.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>Whether the local player is inside a building: 1 or more yes.</summary>
public readonly record struct BuildingUseState(short Value) : IMessage<BuildingUseState>
{
    public static int Head => ServerHead.BuildingUseState;

    /// <summary>
    /// Two bytes, matching the I16 calls; reading or writing an I32 here would no longer fit the
    /// payload.
    /// </summary>
    public static int Size => 2;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out BuildingUseState message)
    {
        var r = new WireReader(p);
        message = new BuildingUseState(r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I16(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
