/*
 * Carries a full zombie record in a fixed layout, with positions and speed going through the Cm
 * calls and the rest as plain integers, apart from the name.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A zombie's record as the server holds it.</summary>
public readonly record struct EnemyInfo(int Id, int TypeId, string Nick, int State, float PosX, float PosY, float PosZ, int Rotation, int MaxHP, int HP, float Speed) : IMessage<EnemyInfo>
{
    public static int Head => ServerHead.EnemyInfo;

    /// <summary>
    /// Ten four-byte fields and a 20-byte name: 10 × 4 + 20 = 60.
    /// </summary>
    public static int Size => 60;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out EnemyInfo message)
    {
        var r = new WireReader(p);
        // Argument order is wire order, so reordering the record's parameters means reordering
        // Write too.
        message = new EnemyInfo(
            r.I32(),
            r.I32(),
            r.Text(20, Wire.Utf8),
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.Cm());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(TypeId);
        // The name is UTF-8 here, while the names in KillNotice and DeathNotice use
        // Wire.DefaultText.
        w.Text(Nick, 20, Wire.Utf8);
        w.I32(State);
        w.Cm(PosX);
        w.Cm(PosY);
        w.Cm(PosZ);
        w.I32(Rotation);
        w.I32(MaxHP);
        w.I32(HP);
        w.Cm(Speed);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
