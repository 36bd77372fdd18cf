/*
 * Carries an id, a building's cell and a value as four ints, byte for byte the layout of
 * PermissionGrant under another head.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Stops a player using a building.</summary>
public readonly record struct PermissionRevoke(int Id, int X, int Z, int Value) : IMessage<PermissionRevoke>
{
    public static int Head => ClientHead.PermissionRevoke;

    public static int Size => 16;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PermissionRevoke message)
    {
        var r = new WireReader(p);
        message = new PermissionRevoke(
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32());
        // A false result still leaves a message behind, so check it before acting on the cell or
        // the value.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(X);
        w.I32(Z);
        w.I32(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
