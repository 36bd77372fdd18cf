namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player died: the killer's name and kill counts (-1 when there is none to show).</summary>
public readonly record struct DeathNotice(string KillerName, int KillPlayer, int KillAi) : IMessage<DeathNotice>
{
    public static int Head => ServerHead.DeathNotice;

    public static int Size => 28;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out DeathNotice message)
    {
        var r = new WireReader(p);
        message = new DeathNotice(r.Text(20, Wire.DefaultText), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.Text(KillerName, 20, Wire.DefaultText);
        w.I32(KillPlayer);
        w.I32(KillAi);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
