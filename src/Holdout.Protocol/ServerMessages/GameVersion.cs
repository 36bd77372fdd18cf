/*
 * Carries the version as one int32 and only transports it; comparing versions is left to the
 * receiver.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The server's current game version.</summary>
public readonly record struct GameVersion(int Version) : IMessage<GameVersion>
{
    public static int Head => ServerHead.GameVersion;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out GameVersion message)
    {
        var r = new WireReader(p);
        // The int32 is taken as it is, negative values included.
        message = new GameVersion(r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Version);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
