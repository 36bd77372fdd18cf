using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Version and announcement, login, registration, entering and leaving the world, and the saving of
/// progress every few seconds and on leaving. The database is read and written by the progress writer,
/// never on the loop: a login is looked up there and comes back to the loop as an event.
/// </summary>
internal sealed class AccountsSystem(GameWorld world, GameDatabase database, ProgressWriter store, Action<LoopEvent> post)
{
    private readonly int ticksPerSave = Math.Max(1, (int)Math.Round(world.Settings.SaveIntervalSeconds * world.Settings.TickRate));
    private int ticksSinceSave;

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.VersionQuery, Version);
        table.Register(ClientHead.AnnouncementQuery, Announcement);
        table.Register(ClientHead.LoginRequest, Login, s => s.Send(ServerHead.LoginResult, Refusal(0)));
        table.Register(ClientHead.RegisterRequest, Register, s => s.Send(ServerHead.RegisterResult, new RegisterResult(1).ToPayload()));
        table.Register(ClientHead.EnterGame, Enter);
    }

    private bool Version(ClientSession session, byte[] payload)
    {
        session.Send(ServerHead.GameVersion, new GameVersion(world.Settings.GameVersion).ToPayload());
        return true;
    }

    private bool Announcement(ClientSession session, byte[] payload)
    {
        session.Send(ServerHead.Announcement, new Announcement(world.Settings.Announcement).ToPayload());
        return true;
    }

    /// <summary>Login codes: -1 no such account (unknown or forged token), -3 already online, 0 the server failed.</summary>
    private bool Login(ClientSession session, byte[] payload)
    {
        if (!LoginRequest.TryRead(payload, out var request)) return false;
        if (session.Player != null || session.LoggingIn)
        {
            session.Send(ServerHead.LoginResult, Refusal(-3));
            return true;
        }
        string objectId = request.ObjectId.TrimEnd('\0'), token = request.SessionToken.TrimEnd('\0');
        var (spawnX, spawnZ) = world.Spawn;
        session.LoggingIn = true;
        store.Run(() =>
        {
            LoginOutcome outcome;
            try
            {
                var user = database.UserByToken(token);
                outcome = user == null || user.ObjectId != objectId
                    ? LoginOutcome.Refused
                    : new LoginOutcome(database.LoadOrCreatePlayer(objectId, user.Nickname, spawnX, spawnZ), false);
            }
            catch (Exception ex)
            {
                world.Log($"登录查询失败（{session.Remote}）: {ex.Message}");
                outcome = LoginOutcome.Broken;
            }
            post(LoopEvent.LoginLoaded(session, outcome));
        });
        return true;
    }

    /// <summary>The login's answer, once the database has spoken.</summary>
    public void CompleteLogin(ClientSession session, LoginOutcome outcome)
    {
        session.LoggingIn = false;
        if (session.Gone) return;
        var progress = outcome.Progress;
        if (progress == null)
        {
            if (!outcome.Failed) world.Log($"登录被拒绝: {session.Remote} 的会话凭证无效");
            session.Send(ServerHead.LoginResult, Refusal(outcome.Failed ? 0 : -1));
            return;
        }
        if (world.LoggedIn.ContainsKey(progress.ObjectId))
        {
            session.Send(ServerHead.LoginResult, Refusal(-3));
            return;
        }
        var player = new OnlinePlayer(progress, session);
        session.Player = player;
        world.LoggedIn[progress.ObjectId] = player;
        world.Log($"玩家登录: {UserText.ForLog(progress.Nick)} (ID {progress.Id})");
        session.Send(ServerHead.LoginResult, new LoginResult(progress.Id, progress.Nick, progress.HP,
            FixedPoint.ToWire(progress.PosX), FixedPoint.ToWire(progress.PosY), FixedPoint.ToWire(progress.PosZ),
            progress.Money, FixedPoint.TruncateToWire(progress.Rotation)).ToPayload());
    }

    private static byte[] Refusal(int code) => new LoginResult(code, "", 0, 0, 0, 0, 0, 0).ToPayload();

    /// <summary>Registration codes: 0 done, -1 the name exists, 1 an empty name or password (or a failure).</summary>
    private bool Register(ClientSession session, byte[] payload)
    {
        if (!RegisterRequest.TryRead(payload, out var request)) return false;
        string name = request.Account.TrimEnd('\0'), password = request.Password.TrimEnd('\0');
        if (name.Length == 0 || password.Length == 0)
        {
            session.Send(ServerHead.RegisterResult, new RegisterResult(1).ToPayload());
            return true;
        }
        if (!UserText.IsAcceptableName(name))
        {
            world.Log($"注册被拒绝: {session.Remote} 账号 \"{UserText.ForLog(name)}\" 含有控制字符或不可见字符");
            session.Send(ServerHead.RegisterResult, new RegisterResult(1).ToPayload());
            return true;
        }
        store.Run(() =>
        {
            int result;
            try
            {
                result = database.Register(name, password) ? 0 : -1;
            }
            catch (Exception ex)
            {
                world.Log($"注册失败（{session.Remote}）: {ex.Message}");
                result = 1;
            }
            session.SendNow(ServerHead.RegisterResult, new RegisterResult(result).ToPayload());
        });
        return true;
    }

    /// <summary>The logged-in player enters the world: it learns itself and the players in range, and they learn it.</summary>
    private bool Enter(ClientSession session, byte[] payload)
    {
        if (!EnterGame.TryRead(payload, out var enter)) return false;
        var me = session.Player;
        if (me == null || me.Id != enter.Id || me.InGame)
        {
            world.Log($"进入游戏被拒绝: {session.Remote} 请求 ID {enter.Id}");
            return true;
        }
        session.Send(ServerHead.PlayerInfo, me.Info().ToPayload());
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        session.Send(ServerHead.PlayerPosition, new PlayerPosition(me.Id, me.Progress.PosX, me.Progress.PosZ).ToPayload());
        world.Place(me);
        return true;
    }

    /// <summary>A connection ended: its player is saved, leaves the world and is forgotten.</summary>
    public void Leave(ClientSession session)
    {
        var player = session.Player;
        session.Player = null;
        if (player == null) return;
        world.TakeOut(player);
        world.LoggedIn.Remove(player.Progress.ObjectId);
        store.Save([player.Progress.Snapshot()]);
    }

    /// <summary>Every few seconds, a copy of every logged-in player's progress goes to the writer.</summary>
    public void Step()
    {
        if (++ticksSinceSave < ticksPerSave) return;
        ticksSinceSave = 0;
        SaveEveryone();
    }

    public void SaveEveryone()
    {
        if (world.LoggedIn.Count == 0) return;
        var batch = new PlayerProgress[world.LoggedIn.Count];
        int i = 0;
        foreach (var p in world.LoggedIn.Values) batch[i++] = p.Progress.Snapshot();
        store.Save(batch);
    }
}
