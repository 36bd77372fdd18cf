using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Holdout.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Holdout.Server.Platform;

/// <summary>
/// The local store-platform service over HTTP (Kestrel) on loopback: sign-in by nickname and password, the current user,
/// logout, the play-time verdict and the "PVP" and "PVE" leaderboards. Every request must carry the game's
/// client id and token; user requests also the session token the service issued. Request bodies, open
/// connections and the request rate per address are bounded by the settings.
/// </summary>
public sealed class PlatformService : IHostedService, IAsyncDisposable, IDisposable
{
    /// <summary>The most bytes a nickname may take: it travels in a 20-byte field.</summary>
    public const int MaxNicknameBytes = 20;

    /// <summary>The least and most characters a password may have; the most keeps the hashing cheap to refuse.</summary>
    public const int MinPasswordLength = 6;

    public const int MaxPasswordLength = 64;

    /// <summary>The verdict that lets a user play, and the one that stops them for the day.</summary>
    public const int PlayAllowed = 500, TimeUsedUp = 1030;

    public const string TimeUsedUpDescription = "今日游戏时间已用完，请明天再来";

    /// <summary>The refusal of a new nickname that looks like another user's (<see cref="UserText.FoldName"/>).</summary>
    public const string NicknameTaken = "昵称已被使用";

    /// <summary>The refusal of a new nickname from an address that has made its hour's new users (429).</summary>
    public const string NewUsersUsedUp = "该地址新建的用户过多，请稍后再试";

    private const string SessionUser = "holdout.user";
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly ServerSettings settings;
    private readonly GameDatabase database;
    private readonly Action<string> log;
    private readonly ILoggerFactory loggerFactory;
    private readonly WrongPasswordLimit wrongPasswords;
    private readonly PlayTimeGrants playTime;
    private readonly NewUserLimit newUsers;
    private WebApplication? app;

    /// <param name="clock">the clock the limit on wrong passwords counts its minute by, the limit on new users its hour, and the daily play time its seconds</param>
    public PlatformService(ServerSettings settings, GameDatabase database, Action<string> log, ILoggerFactory? loggerFactory = null, TimeProvider? clock = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.database = database ?? throw new ArgumentNullException(nameof(database));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        wrongPasswords = new WrongPasswordLimit(settings.PlatformWrongPasswordsPerMinute, clock ?? TimeProvider.System);
        playTime = new PlayTimeGrants(settings.PlayTimeMinutes, clock ?? TimeProvider.System);
        newUsers = new NewUserLimit(settings.PlatformAccountsPerAddressPerHour, clock ?? TimeProvider.System);
    }

    /// <summary>The port it listens on, once started (the system's choice for port 0).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Starts listening; with port 0 a free port is chosen. A taken port throws <see cref="IOException"/>
    /// whose inner exception is <see cref="Microsoft.AspNetCore.Connections.AddressInUseException"/>.
    /// </summary>
    public void Start() => StartAsync(CancellationToken.None).GetAwaiter().GetResult();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (app != null) throw new InvalidOperationException("the platform service has started already");
        var built = Build();
        try
        {
            await built.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await built.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        app = built;
        var address = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        log($"平台服务已启动: http://{settings.BindAddress}:{Port}/");
    }

    private WebApplication Build()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(PlatformService).Assembly.GetName().Name });
        builder.Services.AddSingleton(loggerFactory); // before AddLogging, which then keeps it
        builder.Services.AddLogging();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Parse(settings.BindAddress), settings.PlatformPort);
            kestrel.Limits.MaxRequestBodySize = settings.PlatformMaxBodyBytes;
            if (settings.PlatformMaxConnections > 0) kestrel.Limits.MaxConcurrentConnections = settings.PlatformMaxConnections;
            kestrel.AddServerHeader = false;
        });
        if (settings.PlatformRequestsPerSecond > 0)
        {
            builder.Services.AddRateLimiter(limiter =>
            {
                limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.PlatformRequestsPerSecond, Window = TimeSpan.FromSeconds(1), QueueLimit = 0 }));
            });
        }

        var web = builder.Build();
        web.Use(RefuseLargeBodies);
        if (settings.PlatformRequestsPerSecond > 0) web.UseRateLimiter();
        web.Use(RequireClient);
        web.UseRouting();

        web.MapPost("/signin", (Delegate)SignInAsync);
        var user = web.MapGroup("").AddEndpointFilter(RequireSession);
        user.MapGet("/users/me", (HttpContext c) => Reply(200, UserBody.Of(Me(c))));
        user.MapPost("/logout", (HttpContext c) =>
        {
            database.SignOut(Me(c).SessionToken);
            return Results.StatusCode(204);
        });
        user.MapPost("/antiaddiction/check", (HttpContext c) => Reply(200, Verdict(Me(c))));
        user.MapGet("/leaderboards/{board}/around", (HttpContext c, string board, string? skip, string? limit) =>
        {
            var rank = database.Rank(board, Me(c).ObjectId);
            if (rank == null) return Reply(404, new ErrorBody(404, "没有排行"));
            // The neighbourhood kept here is the user's own entry; skip and limit page it like any longer one.
            int from = Math.Max(0, ParseOr(skip, 0)), count = Math.Max(0, ParseOr(limit, int.MaxValue));
            return Reply(200, new[] { new RankBody(rank.Value) }.Skip(from).Take(count).ToArray());
        });
        // Anything else: a user request without a valid session is refused as such, with one it is unknown.
        web.MapFallback((HttpContext c) => UserOf(c) == null ? Reply(401, new ErrorBody(401, "登录已失效")) : Reply(404, new ErrorBody(404, "没有这个接口")));
        return web;
    }

    /// <summary>
    /// The configured verdict; when it lets the user play and time is limited, with the seconds left today,
    /// and once they are used up the time-limit verdict instead.
    /// </summary>
    private VerdictBody Verdict(PlatformUser user)
    {
        if (settings.PlayTimeVerdict != PlayAllowed) return new VerdictBody(settings.PlayTimeVerdict, settings.PlayTimeDescription, null);
        int? left = playTime.RemainingSeconds(user.ObjectId);
        return left == 0
            ? new VerdictBody(TimeUsedUp, TimeUsedUpDescription, 0)
            : new VerdictBody(PlayAllowed, settings.PlayTimeDescription, left);
    }

    /// <summary>A declared length over the limit is refused before anything is read; Kestrel's own limit stops a chunked one.</summary>
    private async Task RefuseLargeBodies(HttpContext context, RequestDelegate next)
    {
        if (context.Request.ContentLength > settings.PlatformMaxBodyBytes)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            context.Response.Headers.Connection = "close";
            return;
        }
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            context.Response.StatusCode = ex.StatusCode;
        }
    }

    private Task RequireClient(HttpContext context, RequestDelegate next)
    {
        var headers = context.Request.Headers;
        if (SameSecret(headers["X-Client-Id"], settings.ClientId) && SameSecret(headers["X-Client-Token"], settings.ClientToken)) return next(context);
        return Reply(401, new ErrorBody(401, "客户端未授权")).ExecuteAsync(context);
    }

    private async ValueTask<object?> RequireSession(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var me = UserOf(invocation.HttpContext);
        if (me == null) return Reply(401, new ErrorBody(401, "登录已失效"));
        invocation.HttpContext.Items[SessionUser] = me;
        return await next(invocation).ConfigureAwait(false);
    }

    private PlatformUser? UserOf(HttpContext context) => database.UserByToken(context.Request.Headers["X-Session-Token"].ToString());

    private static PlatformUser Me(HttpContext context) => (PlatformUser)context.Items[SessionUser]!;

    private async Task<IResult> SignInAsync(HttpContext context)
    {
        SignInBody? ask;
        try
        {
            ask = await JsonSerializer.DeserializeAsync<SignInBody>(context.Request.Body, Json, context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return Results.StatusCode(400);
        }
        string nickname = UserText.NormalizeName(ask?.Nickname ?? ""), password = ask?.Password ?? "";
        var remote = context.Connection.RemoteIpAddress;
        string? problem = NicknameProblem(nickname) ?? PasswordProblem(password);
        if (problem != null)
        {
            log($"平台登录被拒绝: {remote} 昵称 \"{UserText.ForLog(nickname)}\": {problem}");
            return Reply(400, new ErrorBody(400, problem));
        }
        if (wrongPasswords.IsLocked(nickname)) return Reply(429, new ErrorBody(429, "密码错误次数过多，请稍后再试"));
        var result = database.SignIn(nickname, password, TimeSpan.FromDays(settings.PlatformSessionDays), () => MayCreate(remote));
        if (result.Outcome == SignInOutcome.NotCreated) return Reply(429, new ErrorBody(429, NewUsersUsedUp));
        if (result.Outcome == SignInOutcome.NameTaken)
        {
            log($"平台登录被拒绝: {remote} 昵称 \"{UserText.ForLog(nickname)}\": {NicknameTaken}");
            return Reply(409, new ErrorBody(409, NicknameTaken));
        }
        if (result.User is not { } user)
        {
            log($"平台登录被拒绝: {remote} 昵称 \"{UserText.ForLog(nickname)}\": 密码错误");
            if (wrongPasswords.Failed(nickname))
                log($"平台登录受限: 昵称 \"{UserText.ForLog(nickname)}\" 一分钟内密码错误 {settings.PlatformWrongPasswordsPerMinute} 次，暂停登录");
            return Reply(401, new ErrorBody(401, "密码错误"));
        }
        wrongPasswords.Succeeded(nickname);
        string how = result.Outcome switch { SignInOutcome.Created => "新用户", SignInOutcome.PasswordSet => "设置了密码", _ => "密码正确" };
        log($"平台登录: {UserText.ForLog(user.Nickname)} ({user.ObjectId}) {how}");
        return Reply(200, UserBody.Of(user));
    }

    /// <summary>Whether the address may make one more new user now; the first refusal of a run is logged.</summary>
    private bool MayCreate(IPAddress? remote)
    {
        if (newUsers.TryTake(remote, out bool firstRefusal)) return true;
        if (firstRefusal) log($"平台新用户受限: 地址 {remote} 一小时内新建的用户已达 {settings.PlatformAccountsPerAddressPerHour} 个，暂停新建（此后的拒绝不再逐一记录）");
        return false;
    }

    /// <summary>What is wrong with a (composed and trimmed) nickname, or null when it may sign in.</summary>
    public static string? NicknameProblem(string nickname) =>
        UserText.IsBlank(nickname) ? "昵称不能为空"
        : !UserText.IsAcceptableName(nickname) ? "昵称含有控制字符或不可见字符"
        : Encoding.UTF8.GetByteCount(nickname) > MaxNicknameBytes ? "昵称过长"
        : null;

    /// <summary>What is wrong with a password, or null. Spaces count: a password is taken as typed.</summary>
    public static string? PasswordProblem(string password) =>
        string.IsNullOrEmpty(password) ? "密码不能为空"
        : password.Length < MinPasswordLength ? $"密码过短（至少{MinPasswordLength}个字符）"
        : password.Length > MaxPasswordLength ? $"密码过长（最多{MaxPasswordLength}个字符）"
        : null;

    private static IResult Reply(int status, object body) => Results.Json(body, Json, "application/json; charset=utf-8", status);

    private static int ParseOr(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static bool SameSecret(string? given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given ?? ""), Encoding.UTF8.GetBytes(expected));

    /// <summary>Stops listening; requests in flight get the time the token allows to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        var running = Interlocked.Exchange(ref app, null);
        if (running == null) return;
        try
        {
            await running.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await running.DisposeAsync().ConfigureAwait(false);
            log("平台服务已停止");
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await StopAsync(grace.Token).ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed record SignInBody(string? Nickname, string? Password);

    private sealed record ErrorBody(int Code, string Message);

    /// <param name="RemainingSeconds">seconds of play left today; null when time is unlimited</param>
    private sealed record VerdictBody(int Code, string Description, int? RemainingSeconds);

    private sealed record RankBody(int Rank);

    private sealed record UserBody(string ObjectId, string SessionToken, string Nickname, string Avatar)
    {
        public static UserBody Of(PlatformUser u) => new(u.ObjectId, u.SessionToken, u.Nickname, u.Avatar);
    }
}
