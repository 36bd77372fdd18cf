/*
 * Carries an id followed by a name in a fixed-width text field, so the payload size does not
 * depend on the name.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Renames the player.</summary>
public readonly record struct RenameRequest(int Id, string Name) : IMessage<RenameRequest>
{
    public static int Head => ClientHead.RenameRequest;

    /// <summary>
    /// Four bytes for Id plus the 20 of the name field that TryRead and Write use.
    /// </summary>
    public static int Size => 24;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out RenameRequest message)
    {
        var r = new WireReader(p);
        message = new RenameRequest(r.I32(), r.Text(20, Wire.DefaultText));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Text(Name, 20, Wire.DefaultText);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
