using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;
using Holdout.Server.Net;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// What keeps strangers from wearing the server down: a connection that has not logged in within the
/// login timeout is closed, and each address may try logins and registrations only so often (a token
/// bucket each, on the loop's clock). A refused attempt gets the protocol's failure answer, and each
/// limit says in the log when it acts.
/// </summary>
internal sealed class AdmissionSystem
{
    /// <summary>The login answer the rate limit gives: "a strange error, please retry".</summary>
    internal const int LoginRefusedCode = -5;

    /// <summary>The registration answer the rate limit gives: "an error, please retry".</summary>
    internal const int RegistrationRefusedCode = 1;

    private readonly GameWorld world;
    private readonly TimeProvider time;
    private readonly TimeSpan loginTimeout;
    private readonly AddressRateLimit logins;
    private readonly AddressRateLimit registrations;
    // Connections in the order they came, which is the order their login deadlines fall in.
    private readonly Queue<ClientSession> awaitingLogin = new();

    public AdmissionSystem(GameWorld world, TimeProvider time)
    {
        this.world = world;
        this.time = time;
        var settings = world.Settings;
        loginTimeout = TimeSpan.FromSeconds(settings.LoginTimeoutSeconds);
        logins = new AddressRateLimit(settings.LoginBurst, settings.LoginsPerMinute, time);
        registrations = new AddressRateLimit(settings.RegistrationBurst, settings.RegistrationsPerMinute, time);
    }

    /// <summary>Puts the rate limits in front of the login and registration handlers (registered before).</summary>
    public void Register(HandlerTable table)
    {
        var loginRefusal = new LoginResult(LoginRefusedCode, "", 0, 0, 0, 0, 0, 0).ToPayload();
        var registrationRefusal = new RegisterResult(RegistrationRefusedCode).ToPayload();
        table.Wrap(ClientHead.LoginRequest, inner => (session, payload) =>
            Allowed(logins, session, "登录", Refusal.LoginRate) ? inner(session, payload) : Refuse(session, ServerHead.LoginResult, loginRefusal));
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

    /// <summary>A new connection: its login deadline starts now.</summary>
    public void Connected(ClientSession session)
    {
        session.ConnectedAt = time.GetUtcNow();
        awaitingLogin.Enqueue(session);
    }

    /// <summary>Closes the connections whose deadline has passed without a login; those that logged in or left are let go.</summary>
    public void Step()
    {
        var now = time.GetUtcNow();
        while (awaitingLogin.TryPeek(out var session))
        {
            if (session.Player == null && !session.Gone)
            {
                if (now - session.ConnectedAt < loginTimeout) return;
                session.Drop($"在 {loginTimeout.TotalSeconds:0.#} 秒内没有登录");
            }
            awaitingLogin.Dequeue();
        }
    }
}
