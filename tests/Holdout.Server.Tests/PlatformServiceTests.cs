/*
 * Exercises the HTTP platform service over loopback against an in-memory database: sign-in, body,
 * rate and connection limits, session checks and client credentials. Started builds a service from
 * Settings and starts it, and ClientOf gives an HTTP client aimed at the port it reports, with
 * matching credentials. The services share one database and one log within a test, and
 * DisposeAsync stops them before closing the database they use.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Holdout.Server.Data;
using Holdout.Server.Platform;
using Microsoft.AspNetCore.Connections;

namespace Holdout.Server.Tests;

public sealed class PlatformServiceTests : IAsyncDisposable
{
    private readonly GameDatabase database = new(":memory:");
    private readonly List<PlatformService> services = [];
    private readonly List<string> log = [];

    /// <summary>
    /// Zero requests per second does not mean that none are allowed: tests that leave it at zero
    /// are served. The client id and token must match those in ClientOf.
    /// </summary>
    private static ServerSettings Settings(int requestsPerSecond = 0) => new()
    {
        PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlatformMaxBodyBytes = 1024, PlatformRequestsPerSecond = requestsPerSecond,
    };

    private PlatformService Started(ServerSettings settings)
    {
        // The service may log from request threads, so additions to the list are locked.
        var service = new PlatformService(settings, database, line => { lock (log) log.Add(line); });
        // Registered before Start, so a service that fails to start is disposed too.
        services.Add(service);
        service.Start();
        return service;
    }

    /// <summary>
    /// Every call makes a client with its own connection pool, so two clients never share a
    /// connection; the connection limit test counts on this.
    /// </summary>
    private static HttpClient ClientOf(PlatformService service)
    {
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        http.DefaultRequestHeaders.Add("X-Client-Token", "Token0001");
        return http;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in services) await s.DisposeAsync();
        database.Dispose();
    }

    [Fact]
    public async Task Port_zero_serves_on_a_free_port_the_service_reports()
    {
        var service = Started(Settings());
        // The setting was 0, so this must be the port really bound, not the configured one.
        Assert.InRange(service.Port, 1, 65535);
        using var http = ClientOf(service);
        using var response = await http.PostAsJsonAsync("signin", new { nickname = "端口", password = "secret-password" });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains($"平台服务已启动: http://127.0.0.1:{service.Port}/", log);
    }

    /// <summary>
    /// Run with a declared length, which the service can refuse from the header, and chunked, where
    /// no length is known beforehand and the limit has to apply while reading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_limit_is_refused_with_413_and_creates_nobody(bool chunked)
    {
        var service = Started(Settings());
        using var http = ClientOf(service);
        string huge = new('长', 3000); // 9000 bytes of UTF-8, far over the 1 KiB allowed
        using var content = new StringContent($$"""{"nickname":"{{huge}}"}""", System.Text.Encoding.UTF8, "application/json");
        if (chunked) content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "signin") { Content = content };
        // Together with the cleared ContentLength this sends the body with no size announced.
        if (chunked) request.Headers.TransferEncodingChunked = true;

        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // No sign-in line in the log shows that the request was stopped before an account could be
        // made.
        Assert.DoesNotContain(log, l => l.StartsWith("平台登录", StringComparison.Ordinal));

        // A body within the limit still signs in.
        using var fresh = ClientOf(service);
        using var ok = await fresh.PostAsJsonAsync("signin", new { nickname = "小包", password = "secret-password" });
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Fact]
    public async Task Requests_over_the_rate_limit_are_answered_429()
    {
        var service = Started(Settings(requestsPerSecond: 2));
        using var http = ClientOf(service);
        var codes = new List<HttpStatusCode>();
        // Five quick requests span at most one window boundary, so at most four pass a limit of two a second.
        for (int i = 0; i < 5; i++)
        {
            // No session token is sent, so a request that passes the limiter ends in 401. The two
            // codes thus tell limited requests from admitted ones.
            using var response = await http.PostAsync("antiaddiction/check", null);
            codes.Add(response.StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.Contains(HttpStatusCode.Unauthorized, codes); // the ones let through reach the session check
    }

    [Fact]
    public async Task Connections_over_the_limit_are_not_served_until_one_closes()
    {
        // Two clients that keep their connections alive fill this limit even while they are idle.
        var service = Started(Settings() with { PlatformMaxConnections = 2 });
        using var a = ClientOf(service);
        using var b = ClientOf(service);
        // Each keeps its connection open after its answer.
        foreach (var http in new[] { a, b }) (await http.PostAsync("antiaddiction/check", null)).Dispose();

        using var c = ClientOf(service);
        // The surplus connection may be answered 503 or simply dropped, and both count as refused.
        // A failed assertion inside is recorded as well, but it is not an HttpRequestException, so
        // the check below still fails and shows its text.
        var refused = await Record.ExceptionAsync(async () =>
        {
            using var response = await c.PostAsync("antiaddiction/check", null);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        });
        Assert.True(refused is null or HttpRequestException, refused?.ToString());

        // Disposing the client closes its idle connection, which frees one of the two places.
        a.Dispose();
        using var d = ClientOf(service);
        HttpStatusCode? status = null;
        // Up to 50 tries with 20 ms after each failed one, about a second of waiting in all.
        for (int i = 0; i < 50 && status == null; i++)
        {
            try
            {
                using var response = await d.PostAsync("antiaddiction/check", null);
                status = response.StatusCode;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(20); // the server notices the closed connection on its own time
            }
        }
        // A 401 comes from the session check, so the new connection was really served.
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public void A_taken_port_throws_the_address_in_use_error_a_caller_can_fall_back_on()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var service = new PlatformService(Settings() with { PlatformPort = ((IPEndPoint)taken.LocalEndpoint).Port }, database, _ => { });
            services.Add(service);
            // The specific cause sits in InnerException, which is where a caller must look to tell
            // a taken port from other I/O failures.
            var ex = Assert.Throws<IOException>(service.Start);
            Assert.IsType<AddressInUseException>(ex.InnerException);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// Without a session even an unknown path gives 401, so the session check comes before routing;
    /// with one, the same path gives 404. A trailing slash is accepted, and an unknown leaderboard
    /// name is a 404 like an unknown path.
    /// </summary>
    [Theory]
    [InlineData("GET", "users/me", null, HttpStatusCode.Unauthorized)]
    [InlineData("GET", "nowhere", null, HttpStatusCode.Unauthorized)]
    [InlineData("GET", "nowhere", "session", HttpStatusCode.NotFound)]
    [InlineData("GET", "users/me/", "session", HttpStatusCode.OK)]
    [InlineData("GET", "leaderboards/PVE/around", "session", HttpStatusCode.OK)]
    [InlineData("GET", "leaderboards/XYZ/around", "session", HttpStatusCode.NotFound)]
    [InlineData("POST", "logout", "session", HttpStatusCode.NoContent)]
    public async Task Routes_answer_as_the_client_expects(string method, string path, string? session, HttpStatusCode expected)
    {
        var service = Started(Settings());
        var user = database.SignIn("路由", "secret-password", TimeSpan.FromDays(1)).User!;
        // Gives the user a player record as well as an account before the routes are asked about
        // them.
        database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 1, 1);
        using var http = ClientOf(service);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The word "session" in the data is just a switch; the token sent is the one from the
        // sign-in above.
        if (session != null) request.Headers.Add("X-Session-Token", user.SessionToken);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // A missing length compares as false, so the 204 answer to logout skips the content type
        // check.
        if (response.Content.Headers.ContentLength > 0)
            Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
    }

    [Fact]
    public async Task A_request_without_the_games_client_secret_is_refused()
    {
        var service = Started(Settings());
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        // The id is right and the token alone is wrong, so a check of the id by itself would let
        // this request in.
        http.DefaultRequestHeaders.Add("X-Client-Token", "wrong");
        using var response = await http.PostAsJsonAsync("signin", new { nickname = "冒充", password = "secret-password" });
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        // The values arrive as JsonElement because the dictionary holds object; ToString gives the
        // plain text to compare.
        Assert.Equal("客户端未授权", body!["message"].ToString());
    }
}
