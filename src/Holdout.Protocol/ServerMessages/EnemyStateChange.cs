/*
 * Carries a zombie's id and its new state as two int32 values, without the position or health that
 * EnemyInfo holds.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A zombie changed state.</summary>
public readonly record struct EnemyStateChange(int Id, int State) : IMessage<EnemyStateChange>
{
    public static int Head => ServerHead.EnemyStateChange;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out EnemyStateChange message)
    {
        var r = new WireReader(p);
        // Both fields are int, so swapping them would still compile but mix up id and state.
        message = new EnemyStateChange(r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(State);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
