/*
 * Carries two names in fixed 20-byte fields, killer first, so the payload is 40 bytes however
 * short the names are.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>One player killed another.</summary>
public readonly record struct KillNotice(string Killer, string Victim) : IMessage<KillNotice>
{
    public static int Head => ServerHead.KillNotice;

    public static int Size => 40;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out KillNotice message)
    {
        var r = new WireReader(p);
        // Both are strings, so only the order of the calls tells killer from victim.
        message = new KillNotice(r.Text(20, Wire.DefaultText), r.Text(20, Wire.DefaultText));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.Text(Killer, 20, Wire.DefaultText);
        w.Text(Victim, 20, Wire.DefaultText);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
