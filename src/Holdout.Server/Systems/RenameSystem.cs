using System.Text;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// A player's own renaming. The name must end inside its 20-byte field (19 bytes at most, zeros after),
/// be whole UTF-8; it is taken composed (NFC) and trimmed, and then must hold something visible and no
/// control or format characters, and look like no other player's name (<see cref="UserText.FoldName"/>).
/// The database decides the last in one statement on the writer, so two players asking for look-alike
/// names at once cannot both get them; one rename of a player is under way at a time. The answer is the
/// player's new record, to it and the players around, or an error with the reason.
/// </summary>
internal sealed class RenameSystem(GameWorld world, GameDatabase database, ProgressWriter store, Action<Action> onLoop)
{
    public const string TooLong = "名字过长";
    public const string Empty = "名字不能为空";
    public const string BadCharacters = "名字含有不可用的字符";
    public const string Taken = "名字已被使用";
    public const string Busy = "正在改名，请稍候";
    public const string Failed = "改名失败";

    private const int FieldWidth = 20;
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly HashSet<int> renaming = [];

    public void Register(HandlerTable table) => table.Register(ClientHead.RenameRequest, Rename);

    private bool Rename(ClientSession session, byte[] payload)
    {
        if (!RenameRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me))
        {
            if (world.Refusals.Allow("改名")) world.Log($"改名被拒绝: {session.Remote} 以 ID {request.Id} 请求");
            return true;
        }
        var (name, problem) = NameIn(payload.AsSpan(4, FieldWidth));
        if (problem == null && name == me.Progress.Nick)
        {
            session.Send(ServerHead.PlayerInfo, me.Info().ToPayload());
            return true;
        }
        if (problem == null && !renaming.Add(me.Id)) problem = Busy;
        if (problem != null)
        {
            Refuse(session, problem);
            return true;
        }
        int id = me.Id;
        string wanted = name!;
        store.Run(() =>
        {
            bool? done;
            try
            {
                done = database.Rename(id, wanted);
            }
            catch (Exception ex)
            {
                world.Log($"改名失败（ID {id}）: {ex.Message}");
                done = null;
            }
            onLoop(() =>
            {
                // Work handed to the loop reports its failure to no one, so it is logged here.
                try { Renamed(session, me, wanted, done); }
                catch (Exception ex) { world.Log($"改名结果处理失败（ID {id}）: {ex.GetType().Name}: {ex.Message}"); }
            });
        });
        return true;
    }

    /// <summary>The database's verdict, back on the loop: true renamed, false taken, null failed.</summary>
    private void Renamed(ClientSession session, OnlinePlayer me, string name, bool? done)
    {
        renaming.Remove(me.Id);
        if (done != true)
        {
            if (!session.Gone) Refuse(session, done == false ? Taken : Failed);
            return;
        }
        world.Log($"玩家 ID {me.Id} 改名: {UserText.ForLog(me.Progress.Nick)} → {UserText.ForLog(name)}");
        me.Progress.Nick = name;
        if (me.InGame) world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
    }

    private static void Refuse(ClientSession session, string reason) =>
        session.Send(ServerHead.ServerError, new ServerError(ClientHead.RenameRequest, reason).ToPayload());

    /// <summary>The name a field holds, or why it holds none that may be taken.</summary>
    public static (string? Name, string? Problem) NameIn(ReadOnlySpan<byte> field)
    {
        int end = field.IndexOf((byte)0);
        if (end < 0) return (null, TooLong);
        if (field[end..].ContainsAnyExcept((byte)0)) return (null, BadCharacters);
        string name;
        try
        {
            name = StrictUtf8.GetString(field[..end]);
        }
        catch (DecoderFallbackException)
        {
            return (null, BadCharacters);
        }
        name = UserText.NormalizeName(name);
        if (UserText.IsBlank(name)) return (null, Empty);
        if (!UserText.IsAcceptableName(name)) return (null, BadCharacters);
        // Composing rarely lengthens a text, but the name must still fit the field of the records it goes out in.
        return Encoding.UTF8.GetByteCount(name) < FieldWidth ? (name, null) : (null, TooLong);
    }
}
