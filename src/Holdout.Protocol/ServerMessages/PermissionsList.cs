namespace Holdout.Protocol.ServerMessages;

/// <summary>The players allowed to use a building: size / 4 player ids (empty when size is below 4).</summary>
public sealed record PermissionsList(IReadOnlyList<int> PlayerIds)
{
    public const int Head = ServerHead.PermissionsList;

    public static bool TryRead(ReadOnlySpan<byte> p, out PermissionsList? message)
    {
        var ids = new int[p.Length / 4];
        for (int i = 0; i < ids.Length; i++) ids[i] = Wire.I32(p, 4 * i);
        message = new PermissionsList(ids);
        return true;
    }

    public byte[] ToPayload()
    {
        var p = new byte[4 * PlayerIds.Count];
        for (int i = 0; i < PlayerIds.Count; i++) Wire.PutI32(p, 4 * i, PlayerIds[i]);
        return p;
    }
}
