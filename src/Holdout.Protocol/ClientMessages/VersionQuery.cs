/*
 * Asks by its head alone and sends no version of its own.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the game version.</summary>
public readonly record struct VersionQuery : IMessage<VersionQuery>
{
    public static int Head => ClientHead.VersionQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out VersionQuery message)
    {
        message = default;
        // TryRead yields the default value and true for whatever p contains.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
