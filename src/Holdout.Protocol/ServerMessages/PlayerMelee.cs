namespace Holdout.Protocol.ServerMessages;

/// <summary>A player swung a melee weapon; only the id and the cool-down are used.</summary>
public readonly record struct PlayerMelee(int Id, int DelayMilliseconds) : IMessage<PlayerMelee>
{
    /// <summary>Four int32 values between the id and the cool-down that the client does not use.</summary>
    private const int UnusedBytes = 16;

    public static int Head => ServerHead.PlayerMelee;

    public static int Size => 24;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerMelee message)
    {
        var r = new WireReader(p);
        int id = r.I32();
        r.Skip(UnusedBytes);
        message = new PlayerMelee(id, r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Zero(UnusedBytes);
        w.I32(DelayMilliseconds);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
