namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the size of the world.</summary>
public readonly record struct MapSizeQuery
{
    public const int Head = ClientHead.MapSizeQuery;

    public const int Size = 0;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MapSizeQuery message)
    {
        message = default;
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
#pragma warning disable CA1822 // every message offers the same two operations
    public byte[] ToPayload() => [];
#pragma warning restore CA1822
}
