/*
 * Carries an id and the wanted state, so the message names the state outright instead of flipping
 * the current one.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the flashlight to be on or off.</summary>
public readonly record struct LightToggle(int Id, bool On) : IMessage<LightToggle>
{
    public static int Head => ClientHead.LightToggle;

    /// <summary>
    /// Four bytes for Id and one for On, packed with no padding.
    /// </summary>
    public static int Size => 5;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LightToggle message)
    {
        var r = new WireReader(p);
        message = new LightToggle(r.I32(), r.Bool());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Bool(On);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
