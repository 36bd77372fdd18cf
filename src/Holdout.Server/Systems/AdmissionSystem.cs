using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;
using Holdout.Server.Net;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// What keeps strangers from wearing the server down: a connection that has not logged in within the
/// login timeout is closed, and so is one that stays silent before logging in for the (shorter) pre-login
/// silence; connections not logged in hold a share of the connections of their own, and once they fill it
/// each new one pushes out the oldest idle one of the address holding the most of them, so a real player
/// always gets in however many idle connections others keep open; and each address may try logins and
/// registrations only so often (a token bucket each, on the loop's clock). A refused attempt gets the
/// protocol's failure answer, and each limit says in the log when it acts.
/// </summary>
internal sealed class AdmissionSystem
{
    /// <summary>The login answer the rate limit gives: "a strange error, please retry".</summary>
    internal const int LoginRefusedCode = -5;

    /// <summary>The registration answer the rate limit gives: "an error, please retry".</summary>
    internal const int RegistrationRefusedCode = 1;

    private readonly GameWorld world;
    private readonly TimeProvider time;
    private readonly ConnectionCaps? caps;
    private readonly TimeSpan loginTimeout;
    private readonly long silenceTicks;
    private readonly int maxBeforeLogin;
    private readonly AddressRateLimit logins;
    private readonly AddressRateLimit registrations;
    // Connections in the order they came, which is the order their login deadlines fall in.
    private readonly Queue<ClientSession> awaitingLogin = new();
    // Those of them neither logged in nor logging in: the ones that may be pushed out.
    private readonly IdleConnections<ClientSession> idle = new();
    private int beforeLogin;
    private double untilSilenceCheck = 1;

    public AdmissionSystem(GameWorld world, TimeProvider time, ConnectionCaps? caps = null)
    {
        this.world = world;
        this.time = time;
        this.caps = caps;
        var settings = world.Settings;
        loginTimeout = TimeSpan.FromSeconds(settings.LoginTimeoutSeconds);
        silenceTicks = TimeSpan.FromSeconds(settings.PreLoginSilenceSeconds).Ticks;
        maxBeforeLogin = ConnectionCaps.BeforeLoginCap(settings);
        logins = new AddressRateLimit(settings.LoginBurst, settings.LoginsPerMinute, time);
        registrations = new AddressRateLimit(settings.RegistrationBurst, settings.RegistrationsPerMinute, time);
    }

    /// <summary>Connections not logged in, as the loop counts them (the tests read it).</summary>
    internal int BeforeLogin => beforeLogin;

    /// <summary>Puts the rate limits in front of the login and registration handlers (registered before).</summary>
    public void Register(HandlerTable table)
    {
        var loginRefusal = new LoginResult(LoginRefusedCode, "", 0, 0, 0, 0, 0, 0).ToPayload();
        var registrationRefusal = new RegisterResult(RegistrationRefusedCode).ToPayload();
        table.Wrap(ClientHead.LoginRequest, inner => (session, payload) =>
        {
            if (!Allowed(logins, session, "登录", Refusal.LoginRate)) return Refuse(session, ServerHead.LoginResult, loginRefusal);
            bool read = inner(session, payload);
            // A login under way is not idle: it is not pushed out while the database looks it up.
            if (session.LoggingIn) idle.Remove(session);
            return read;
        });
        table.Wrap(ClientHead.RegisterRequest, inner => (session, payload) =>
            Allowed(registrations, session, "注册", Refusal.RegistrationRate) ? inner(session, payload) : Refuse(session, ServerHead.RegisterResult, registrationRefusal));
    }

    private bool Allowed(AddressRateLimit limit, ClientSession session, string what, Refusal reason)
    {
        if (limit.TryTake(session.Address, out bool firstRefusal)) return true;
        world.Metrics.Refused(reason);
        if (firstRefusal && world.Refusals.Allow(what)) world.Log($"地址 {session.Address} 的{what}请求过于频繁，已拒绝（直到限额恢复前不再逐一记录）");
        return false;
    }

    private static bool Refuse(ClientSession session, int head, byte[] refusal)
    {
        session.Send(head, refusal);
        return true;
    }

    /// <summary>A new connection: its login deadline starts now; past the share of those not logged in, an idle one makes room.</summary>
    public void Connected(ClientSession session)
    {
        var now = time.GetUtcNow();
        session.ConnectedAt = now;
        awaitingLogin.Enqueue(session);
        session.AwaitingLogin = true;
        beforeLogin++;
        idle.Add(session, RemoteAddress.KeyOf(session.Address), now.UtcTicks);
        while (beforeLogin > maxBeforeLogin && idle.TryTakeEvictee(out var oldest))
        {
            if (oldest.Dropped || oldest.IsClosed)
            {
                // Going already: it makes the room by itself.
                Counted(oldest);
                continue;
            }
            Close(oldest, Refusal.PreLoginEvicted, $"未登录，为新的连接让出位置（未登录的连接已达上限 {maxBeforeLogin}）");
        }
    }

    /// <summary>A login's answer was given: a player in is counted out, a refused one is idle again.</summary>
    public void LoginSettled(ClientSession session)
    {
        if (!session.AwaitingLogin) return;
        if (session.Player != null)
        {
            Counted(session);
            if (session.LeaveBeforeLogin()) caps?.LoggedIn();
        }
        else if (!session.Gone && !session.LoggingIn && !session.Dropped) idle.Add(session, RemoteAddress.KeyOf(session.Address), session.ConnectedAt.UtcTicks);
    }

    /// <summary>A connection ended: whatever it was counted under goes.</summary>
    public void Left(ClientSession session) => Counted(session);

    /// <summary>
    /// Closes the connections whose deadline has passed without a login, and once a second those silent
    /// before logging in for longer than the pre-login silence; those that logged in or left are let go.
    /// </summary>
    public void Step(double seconds)
    {
        var now = time.GetUtcNow();
        while (awaitingLogin.TryPeek(out var session))
        {
            if (session.Player == null && !session.Gone)
            {
                if (now - session.ConnectedAt < loginTimeout) break;
                session.Drop($"在 {loginTimeout.TotalSeconds:0.#} 秒内没有登录");
                Counted(session);
            }
            awaitingLogin.Dequeue();
        }
        untilSilenceCheck -= seconds;
        if (silenceTicks <= 0 || untilSilenceCheck > 0) return;
        untilSilenceCheck += 1;
        foreach (var session in world.Sessions.Values)
        {
            if (!session.AwaitingLogin || session.LoggingIn || session.Dropped) continue;
            long heard = Math.Max(session.HeardAt, session.ConnectedAt.UtcTicks);
            if (now.UtcTicks - heard > silenceTicks)
                Close(session, Refusal.PreLoginSilence, $"未登录且 {TimeSpan.FromTicks(silenceTicks).TotalSeconds:0.#} 秒没有发送任何消息");
        }
    }

    private void Close(ClientSession session, Refusal reason, string why)
    {
        world.Metrics.Refused(reason);
        session.Drop(why);
        Counted(session);
    }

    /// <summary>No longer counted among the connections not logged in (logged in, closed or going).</summary>
    private void Counted(ClientSession session)
    {
        if (!session.AwaitingLogin) return;
        session.AwaitingLogin = false;
        beforeLogin--;
        idle.Remove(session);
    }
}
