/*
 * Carries a bare run of player ids with no count in front, so the payload's length alone says how
 * many there are.
 */
using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>The players allowed to use a building: size / 4 player ids (empty when size is below 4).</summary>
public sealed record PermissionsList(IReadOnlyList<int> PlayerIds) : IMessage<PermissionsList>
{
    public static int Head => ServerHead.PermissionsList;

    /// <summary>
    /// The least length, not the actual one: an empty list is valid.
    /// </summary>
    public static int Size => 0;

    public int Length => 4 * PlayerIds.Count;

    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out PermissionsList message)
    {
        var r = new WireReader(p);
        // Integer division drops an incomplete tail: 10 bytes give 2 ids, so no read below runs
        // short.
        var ids = new int[p.Length / 4];
        for (int i = 0; i < ids.Length; i++) ids[i] = r.I32();
        message = new PermissionsList(ids);
        return true;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        foreach (int id in PlayerIds) w.I32(id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
