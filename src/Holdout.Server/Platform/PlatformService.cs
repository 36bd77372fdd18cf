using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Holdout.Server.Data;

namespace Holdout.Server.Platform;

/// <summary>
/// The local store-platform service over HTTP on loopback: sign-in by nickname, the current user, logout,
/// the play-time verdict and the "PVP" and "PVE" leaderboards. Every request must carry the game's client id
/// and token; user requests also the session token the service issued.
/// </summary>
public sealed class PlatformService : IDisposable
{
    /// <summary>The most bytes a nickname may take: it travels in a 20-byte field.</summary>
    public const int MaxNicknameBytes = 20;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly ServerSettings settings;
    private readonly GameDatabase database;
    private readonly Action<string> log;
    private readonly HttpListener listener = new();
    private Task? loop;

    public PlatformService(ServerSettings settings, GameDatabase database, Action<string> log)
    {
        this.settings = settings;
        this.database = database;
        this.log = log;
    }

    public int Port { get; private set; }

    /// <summary>Starts listening; with port 0 a free port is chosen.</summary>
    public void Start()
    {
        int port = settings.PlatformPort;
        if (port == 0)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        listener.Prefixes.Add($"http://{settings.BindAddress}:{port}/");
        listener.Start();
        Port = port;
        loop = Task.Run(ServeAsync);
        log($"平台服务已启动: http://{settings.BindAddress}:{port}/");
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            var (status, body) = Route(request);
            response.StatusCode = status;
            if (body != null)
            {
                var bytes = JsonSerializer.SerializeToUtf8Bytes(body, Json);
                response.ContentType = "application/json; charset=utf-8";
                response.OutputStream.Write(bytes);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or HttpListenerException or InvalidOperationException)
        {
            response.StatusCode = 400;
        }
        finally
        {
            try { response.Close(); }
            catch (HttpListenerException) { }
        }
    }

    private (int Status, object? Body) Route(HttpListenerRequest request)
    {
        if (!SameSecret(request.Headers["X-Client-Id"], settings.ClientId) || !SameSecret(request.Headers["X-Client-Token"], settings.ClientToken))
            return (401, new ErrorBody(401, "客户端未授权"));
        string path = request.Url?.AbsolutePath.TrimEnd('/') ?? "";
        string method = request.HttpMethod;

        if (method == "POST" && path == "/signin")
        {
            var ask = JsonSerializer.Deserialize<SignInBody>(request.InputStream, Json);
            string nickname = ask?.Nickname?.Trim() ?? "";
            if (nickname.Length == 0) return (400, new ErrorBody(400, "昵称为空"));
            if (Encoding.UTF8.GetByteCount(nickname) > MaxNicknameBytes) return (400, new ErrorBody(400, "昵称过长"));
            var user = database.SignIn(nickname);
            log($"平台登录: {user.Nickname} ({user.ObjectId})");
            return (200, UserBody.Of(user));
        }

        var me = database.UserByToken(request.Headers["X-Session-Token"] ?? "");
        if (me == null) return (401, new ErrorBody(401, "登录已失效"));

        switch (method, path)
        {
            case ("GET", "/users/me"):
                return (200, UserBody.Of(me));
            case ("POST", "/logout"):
                database.SignOut(me.SessionToken);
                return (204, null);
            case ("POST", "/antiaddiction/check"):
                return (200, new VerdictBody(settings.PlayTimeVerdict, settings.PlayTimeDescription));
        }
        if (method == "GET" && path.StartsWith("/leaderboards/", StringComparison.Ordinal) && path.EndsWith("/around", StringComparison.Ordinal))
        {
            string board = path["/leaderboards/".Length..^"/around".Length];
            var rank = database.Rank(board, me.ObjectId);
            if (rank == null) return (404, new ErrorBody(404, "没有排行"));
            // The neighbourhood kept here is the user's own entry; skip and limit page it like any longer one.
            int skip = Math.Max(0, QueryInt(request, "skip", 0));
            int limit = Math.Max(0, QueryInt(request, "limit", int.MaxValue));
            return (200, new[] { new RankBody(rank.Value) }.Skip(skip).Take(limit).ToArray());
        }
        return (404, new ErrorBody(404, "没有这个接口"));
    }

    private static int QueryInt(HttpListenerRequest request, string name, int fallback) =>
        int.TryParse(request.QueryString[name], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static bool SameSecret(string? given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given ?? ""), Encoding.UTF8.GetBytes(expected));

    public void Dispose()
    {
        if (listener.IsListening) listener.Stop();
        listener.Close();
        log("平台服务已停止");
    }

    private sealed record SignInBody(string? Nickname);

    private sealed record ErrorBody(int Code, string Message);

    private sealed record VerdictBody(int Code, string Description);

    private sealed record RankBody(int Rank);

    private sealed record UserBody(string ObjectId, string SessionToken, string Nickname, string Avatar)
    {
        public static UserBody Of(PlatformUser u) => new(u.ObjectId, u.SessionToken, u.Nickname, u.Avatar);
    }
}
