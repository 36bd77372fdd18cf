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
    private readonly int ticksPerRenewal = Math.Max(1, (int)Math.Round(world.Settings.OnlineLeaseSeconds / 3 * world.Settings.TickRate));
    // Logins looked up now, by the user asked for: a lease is not given back while one may be taking it up.
    private readonly Dictionary<string, int> loginsUnderWay = new(StringComparer.Ordinal);
    private int ticksSinceSave;
    private int ticksSinceRenewal;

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
        // A new player is created at this point; it is held so that logins under way spread out too.
        var (spawnX, spawnZ) = world.SpawnPoint();
        session.OfferedSpawn = (spawnX, spawnZ);
        session.LoggingIn = true;
        loginsUnderWay[objectId] = loginsUnderWay.GetValueOrDefault(objectId) + 1;
        store.Run(() =>
        {
            LoginOutcome outcome;
            try
            {
                var user = database.UserByToken(token);
                outcome = user == null || user.ObjectId != objectId ? LoginOutcome.Refused
                    : store.HasUnsaved(objectId) ? Unsaved(session)
                    : !database.ClaimOnline(objectId) ? LoginOutcome.Elsewhere
                    : new LoginOutcome(database.LoadOrCreatePlayer(objectId, user.Nickname, spawnX, spawnZ), false);
            }
            catch (Exception ex)
            {
                world.Log($"登录查询失败（{session.Remote}）: {ex.Message}");
                outcome = LoginOutcome.Broken;
            }
            post(LoopEvent.LoginLoaded(session, outcome with { ObjectId = objectId }));
        });
        return true;
    }

    /// <summary>The user's last save has not reached the store yet: the progress there is older than its own.</summary>
    private LoginOutcome Unsaved(ClientSession session)
    {
        world.Log($"登录暂缓（{session.Remote}）: 该用户上次的进度尚未存入数据库");
        return LoginOutcome.Broken;
    }

    /// <summary>The login's answer, once the database has spoken.</summary>
    public void CompleteLogin(ClientSession session, LoginOutcome outcome)
    {
        session.LoggingIn = false;
        session.OfferedSpawn = null;
        var progress = outcome.Progress;
        string? objectId = outcome.ObjectId ?? progress?.ObjectId;
        if (objectId != null && loginsUnderWay.TryGetValue(objectId, out int underWay))
        {
            if (underWay > 1) loginsUnderWay[objectId] = underWay - 1;
            else loginsUnderWay.Remove(objectId);
        }
        // A lease this login may have taken and will not use goes back, unless the user plays here.
        if (objectId != null && (outcome.Failed || (progress != null && session.Gone))) ReleaseUnlessHere(objectId);
        if (session.Gone) return;
        if (progress == null)
        {
            if ((outcome.OnlineElsewhere || !outcome.Failed) && world.Refusals.Allow("登录"))
                world.Log(outcome.OnlineElsewhere ? $"登录被拒绝: {session.Remote} 的用户已在另一台服务器上在线" : $"登录被拒绝: {session.Remote} 的会话凭证无效");
            session.Send(ServerHead.LoginResult, Refusal(outcome.OnlineElsewhere ? -3 : outcome.Failed ? 0 : -1));
            return;
        }
        // The lease is this server's either way: the player already here keeps it.
        if (world.LoggedIn.ContainsKey(progress.ObjectId))
        {
            session.Send(ServerHead.LoginResult, Refusal(-3));
            return;
        }
        if (!OnTheMap(progress.PosX, progress.PosZ))
        {
            // Saved on a bigger map, or saved wrong: a point no one else may be told of.
            (progress.PosX, progress.PosZ) = world.SpawnPoint();
            world.Log($"玩家 ID {progress.Id} 的存档位置不在地图内，已移到出生点 ({progress.PosX}, {progress.PosZ})");
        }
        var player = new OnlinePlayer(progress, session);
        session.Player = player;
        world.LoggedIn[progress.ObjectId] = player;
        world.Log($"玩家登录: {UserText.ForLog(progress.Nick)} (ID {progress.Id})");
        session.Send(ServerHead.LoginResult, new LoginResult(progress.Id, progress.Nick, progress.HP,
            FixedPoint.ToWire(progress.PosX), FixedPoint.ToWire(progress.PosY), FixedPoint.ToWire(progress.PosZ),
            progress.Money, FixedPoint.TruncateToWire(progress.Rotation)).ToPayload());
    }

    private bool OnTheMap(float x, float z) => x >= 0 && z >= 0 && x <= world.Map.Size - 1 && z <= world.Map.Size - 1;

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
            if (world.Refusals.Allow("注册")) world.Log($"注册被拒绝: {session.Remote} 账号 \"{UserText.ForLog(name)}\" 含有控制字符或不可见字符");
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

    /// <summary>The logged-in player enters the world: it learns itself (its record, values and stock) and the players in range, and they learn it.</summary>
    private bool Enter(ClientSession session, byte[] payload)
    {
        if (!EnterGame.TryRead(payload, out var enter)) return false;
        var me = session.Player;
        if (me == null || me.Id != enter.Id || me.InGame)
        {
            if (world.Refusals.Allow("进入游戏")) world.Log($"进入游戏被拒绝: {session.Remote} 请求 ID {enter.Id}");
            return true;
        }
        // A player that saved with a weapon but nothing in its hand enters holding it, as the HUD shows it.
        Economy.Holdings.ReadyAWeapon(me.Progress);
        session.Send(ServerHead.PlayerInfo, me.Info().ToPayload());
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        me.TellStock();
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
        // After the save on the same writer: a server that takes the user next reads this progress.
        ReleaseUnlessHere(player.Progress.ObjectId);
    }

    private void ReleaseUnlessHere(string objectId)
    {
        if (world.LoggedIn.ContainsKey(objectId) || loginsUnderWay.ContainsKey(objectId)) return;
        // A save of the user that failed keeps the lease until it is made, so that no other server reads the
        // older progress meanwhile.
        store.RunWhenSaved(objectId, () => database.ReleaseOnline(objectId));
    }

    /// <summary>
    /// Every third of a lease, the leases of everyone logged in here are renewed on the writer; a player whose
    /// lease another server took meanwhile (this one stalled past its end) is dropped without a save, so the
    /// progress the other server goes on with is not overwritten.
    /// </summary>
    private void RenewLeases()
    {
        if (world.LoggedIn.Count == 0) return;
        var online = new OnlinePlayer[world.LoggedIn.Count];
        world.LoggedIn.Values.CopyTo(online, 0);
        store.Run(() =>
        {
            IReadOnlySet<string> held;
            try
            {
                held = database.RenewOnline(Array.ConvertAll(online, p => p.Progress.ObjectId));
            }
            catch (Exception ex)
            {
                world.Log($"续租在线玩家失败: {ex.Message}");
                return;
            }
            var lost = Array.FindAll(online, p => !held.Contains(p.Progress.ObjectId));
            if (lost.Length > 0) post(LoopEvent.Call(() =>
            {
                // Work handed to the loop reports its failure to no one, so it is logged here.
                try { DropTakenOver(lost); }
                catch (Exception ex) { world.Log($"处理被接管的玩家失败: {ex.GetType().Name}: {ex.Message}"); }
            }));
        });
    }

    private void DropTakenOver(OnlinePlayer[] lost)
    {
        foreach (var player in lost)
        {
            var session = player.Session;
            if (session == null || session.Player != player) continue; // left meanwhile
            session.Player = null;
            world.TakeOut(player);
            world.LoggedIn.Remove(player.Progress.ObjectId);
            world.Log($"玩家 ID {player.Id} 的在线租约已被另一台服务器接管");
            session.Drop("的玩家已在另一台服务器上登录");
        }
    }

    /// <summary>Every few seconds, a copy of every logged-in player's progress goes to the writer.</summary>
    public void Step()
    {
        if (++ticksSinceRenewal >= ticksPerRenewal)
        {
            ticksSinceRenewal = 0;
            RenewLeases();
        }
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
