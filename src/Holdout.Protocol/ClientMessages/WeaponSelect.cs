/*
 * Carries an int id and a short slot as a packed six-byte payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player chose a weapon slot.</summary>
public readonly record struct WeaponSelect(int Id, short Slot) : IMessage<WeaponSelect>
{
    public static int Head => ClientHead.WeaponSelect;

    public static int Size => 6;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out WeaponSelect message)
    {
        var r = new WireReader(p);
        // The slot is read as a short; using I32 here would ask for eight bytes where Write lays
        // down six.
        message = new WeaponSelect(r.I32(), r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I16(Slot);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
