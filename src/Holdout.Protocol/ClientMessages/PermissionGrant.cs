/*
 * Carries an id, a building's cell and a value as four ints; PermissionRevoke has the same layout,
 * so the head alone separates granting from revoking.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Lets a player use a building.</summary>
public readonly record struct PermissionGrant(int Id, int X, int Z, int Value) : IMessage<PermissionGrant>
{
    public static int Head => ClientHead.PermissionGrant;

    public static int Size => 16;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PermissionGrant message)
    {
        var r = new WireReader(p);
        // The four reads take the fields in the order Write lays them down, with Value last.
        message = new PermissionGrant(
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32());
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
