/*
 * Talks to the platform service through one HttpClient, which Initialize must build before any
 * request goes out. A remembered or fresh sign-in fills the current user, and logout and the
 * play-time check both need that user and send its session token with their requests. Transport,
 * timeout and JSON failures are caught around each request and become a null result, a
 * PlatformException or an error callback, depending on the method. Play-time verdicts do not come
 * back from CheckUser itself but through the callbacks StartAntiAddiction stored, on the
 * synchronization context it captured.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Holdout.Game.Platform;

/// <summary>
/// The store platform as a client of the local platform service over HTTP. The remembered sign-in (the
/// user's object id and session token) is kept in the user's data folder in a file only its owner can read.
/// </summary>
/// <param name="transport">what carries the HTTP requests; the sockets when null (tests give their own)</param>
public sealed class LocalStorePlatform(string dataDirectory, HttpMessageHandler? transport = null) : IStorePlatform, IDisposable
{
    public const string SessionFileName = "platform-session.json";

    /// <summary>
    /// Web defaults write camelCase names and match them case-insensitively. The HTTP bodies and
    /// the session file share these options, so a change here alters both formats.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private HttpClient? http;
    /// <summary>
    /// Set only once a restored or new sign-in has been fully read, and cleared after a completed
    /// logout.
    /// </summary>
    private PlatformUser? current;
    private Action<int, IReadOnlyDictionary<string, string>>? verdict;
    private Action<string>? verdictError;
    /// <summary>
    /// Context of the thread that called StartAntiAddiction; null makes Deliver run callbacks
    /// directly on the thread that finished the request.
    /// </summary>
    private SynchronizationContext? callbackContext;

    /// <summary>True between the play-time control's "enter game" and "leave game".</summary>
    public bool InGame { get; private set; }

    private string SessionFile => Path.Combine(dataDirectory, SessionFileName);

    public void Initialize(string clientId, string clientToken, string serverAddress, string region)
    {
        // A repeated call replaces the client. The supplied transport is not disposed with it,
        // because the next client and the transport's creator still use it.
        http?.Dispose();
        http = (transport == null ? new HttpClient() : new HttpClient(transport, disposeHandler: false));
        http.BaseAddress = new Uri(serverAddress);
        // An expired timeout surfaces as TaskCanceledException, which is why the catch filters
        // below list it beside HttpRequestException.
        http.Timeout = TimeSpan.FromSeconds(10);
        http.DefaultRequestHeaders.Add("X-Client-Id", clientId);
        http.DefaultRequestHeaders.Add("X-Client-Token", clientToken);
        // Percent-encodes the region because HttpClient rejects non-ASCII characters in header
        // values by default.
        http.DefaultRequestHeaders.Add("X-Region", Uri.EscapeDataString(region));
    }

    private HttpClient Http => http ?? throw new PlatformException(1, "平台尚未初始化");

    /// <summary>
    /// Restores the user from the saved token alone; the object id and profile come from the
    /// service's answer. Null covers no readable session file, a refused token, any other failing
    /// status, no connection and a malformed answer.
    /// </summary>
    public async Task<PlatformUser?> GetCurrentUserAsync()
    {
        var saved = ReadSession();
        if (saved == null) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "users/me");
            request.Headers.Add("X-Session-Token", saved.SessionToken);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // Only a 401 deletes the file. Other failures leave it, so starting while the
                // service is down does not cost the player the remembered sign-in.
                ForgetSession();
                return null;
            }
            if (!response.IsSuccessStatusCode) return null;
            current = ToUser(await response.Content.ReadFromJsonAsync<UserBody>(Json).ConfigureAwait(false));
            return current;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Asks for a nickname and password until the service takes them or the player cancels: a refusal
    /// (wrong password, a name it will not take, no service) is shown in the dialog for another try.
    /// </summary>
    public async Task<PlatformUser> LoginWithStoreAccountAsync()
    {
        var prompt = StorePlatform.Prompt ?? throw new PlatformException(1, "无法显示登录窗口");
        string? error = null;
        while (true)
        {
            // Both awaits come back on the caller's thread (the main thread): the dialog is touched only there.
            var answer = await prompt.AskAsync(error);
            // Thrown outside the try below, so a cancel leaves the loop instead of being shown as
            // one more error.
            if (answer == null) throw new PlatformException(PlatformException.Cancelled, "用户取消了登录");
            try
            {
                var user = await SignInAsync(answer);
                prompt.Close();
                // Saving swallows file errors: the sign-in still succeeds and is merely not
                // remembered for the next start.
                SaveSession(user);
                current = user;
                return user;
            }
            catch (PlatformException ex)
            {
                error = ex.Message;
            }
        }
    }

    /// <summary>
    /// Turns every expected failure into a PlatformException, the one type the login loop catches
    /// to ask again. A refusal keeps the service's own code and message, while transport and JSON
    /// failures get code 1.
    /// </summary>
    private async Task<PlatformUser> SignInAsync(SignInAnswer answer)
    {
        try
        {
            using var response = await Http.PostAsJsonAsync("signin", new { nickname = answer.Nickname, password = answer.Password }, Json).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var error = await ReadError(response).ConfigureAwait(false);
                throw new PlatformException(error.Code, error.Message);
            }
            return ToUser(await response.Content.ReadFromJsonAsync<UserBody>(Json).ConfigureAwait(false));
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
        {
            throw new PlatformException(1, "无法连接平台服务: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Requires a user in memory; a session file alone is not enough. A 401 counts as success,
    /// since the service no longer accepts the token anyway.
    /// </summary>
    public async Task LogoutAsync()
    {
        var user = current ?? throw new PlatformException(1, "当前未登录");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "logout");
            request.Headers.Add("X-Session-Token", user.SessionToken);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.Unauthorized)
                throw new PlatformException((int)response.StatusCode, "退出登录失败");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            throw new PlatformException(1, "无法连接平台服务: " + ex.Message, ex);
        }
        // Reached only after the service's answer was accepted, so a failed logout keeps both the
        // file and the current user and can be tried again.
        ForgetSession();
        current = null;
    }

    /// <summary>
    /// Sends no request; it stores the callbacks and the caller's context for later checks. Call it
    /// on the thread that should receive verdicts, and before CheckUser, or the outcome reaches
    /// nobody. A second call replaces the callbacks.
    /// </summary>
    public void StartAntiAddiction(string gameIdentifier, bool limitPlayTime, bool limitPayment, bool showSwitchAccount,
        Action<int, IReadOnlyDictionary<string, string>> verdictCallback, Action<string> errorCallback)
    {
        verdict = verdictCallback;
        verdictError = errorCallback;
        callbackContext = SynchronizationContext.Current;
    }

    /// <summary>
    /// The task is discarded, so no caller can observe its exceptions; CheckUserAsync therefore
    /// reports expected failures through the error callback.
    /// </summary>
    public void CheckUser(bool useStoreAccount, string userIdentifier) => _ = CheckUserAsync(userIdentifier);

    private async Task CheckUserAsync(string userIdentifier)
    {
        // One snapshot serves the whole check, so the id compared and the token sent belong to the
        // same user even if the sign-in changes meanwhile.
        var user = current;
        try
        {
            if (user == null || user.ObjectId != userIdentifier) throw new PlatformException(1, "用户未登录");
            using var request = new HttpRequestMessage(HttpMethod.Post, "antiaddiction/check")
            {
                Content = JsonContent.Create(new { objectId = userIdentifier }, options: Json),
            };
            request.Headers.Add("X-Session-Token", user.SessionToken);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new PlatformException((int)response.StatusCode, (await ReadError(response).ConfigureAwait(false)).Message);
            // A JSON null body is read as code 0 with no remaining time.
            var body = await response.Content.ReadFromJsonAsync<VerdictBody>(Json).ConfigureAwait(false) ?? new VerdictBody(0, "");
            var extras = new Dictionary<string, string>(StringComparer.Ordinal) { ["description"] = body.Description ?? "" };
            // The key is present only when the service sent a number: remainingSeconds 3600 adds
            // "3600", and a missing value adds nothing, so receivers must cope without it.
            if (body.RemainingSeconds is { } left) extras[PlayTimeLimit.RemainingSecondsKey] = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Deliver(() => verdict?.Invoke(body.Code, extras));
        }
        catch (Exception ex) when (ex is PlatformException or HttpRequestException or TaskCanceledException or JsonException)
        {
            Deliver(() => verdictError?.Invoke(ex.Message));
        }
    }

    /// <summary>
    /// The awaits above resume without the caller's context, so the callback is posted back to the
    /// captured one. Post only queues it: the callback may run after the check has ended, and it
    /// reads the callback field at that moment.
    /// </summary>
    private void Deliver(Action callback)
    {
        if (callbackContext != null) callbackContext.Post(_ => callback(), null);
        else callback();
    }

    public void EnterGame() => InGame = true;

    public void LeaveGame() => InGame = false;

    /// <summary>
    /// Clears only the flag; the stored callbacks stay, so a later check still reports.
    /// </summary>
    public void LogoutAntiAddiction() => InGame = false;

    public Leaderboard CreateLeaderboard(string statisticName, string memberType) => new(statisticName, memberType);

    /// <summary>
    /// An unknown board (404) or a JSON null body gives an empty list, while other failing statuses
    /// throw with the status as code and connection or JSON failures throw with code 1.
    /// </summary>
    public async Task<IReadOnlyList<RankEntry>> GetRanksAroundUserAsync(Leaderboard board, PlatformUser user, int version, int skip, int limit)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(user);
        try
        {
            // Escaping keeps the name a single path segment: "a/b" is sent as "a%2Fb".
            using var request = new HttpRequestMessage(HttpMethod.Get, $"leaderboards/{Uri.EscapeDataString(board.StatisticName)}/around?version={version}&skip={skip}&limit={limit}");
            request.Headers.Add("X-Session-Token", user.SessionToken);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) return [];
            if (!response.IsSuccessStatusCode) throw new PlatformException((int)response.StatusCode, "排行榜查询失败");
            return await response.Content.ReadFromJsonAsync<RankEntry[]>(Json).ConfigureAwait(false) ?? [];
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
        {
            throw new PlatformException(1, "无法连接平台服务: " + ex.Message, ex);
        }
    }

    /// <summary>This platform has no store to update through.</summary>
    public Task<bool> UpdateGameAsync(string appId) => Task.FromResult(false);

    public Task<bool> UpdateGameAsync(string appId, string webPage) => Task.FromResult(false);

    /// <summary>
    /// Throws JsonException for a missing body or object id, so callers handle it like any
    /// malformed answer. Absent optional fields become empty strings, which keeps both property
    /// keys present.
    /// </summary>
    private static PlatformUser ToUser(UserBody? body)
    {
        if (body == null || string.IsNullOrEmpty(body.ObjectId)) throw new JsonException("no user in the answer");
        var props = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["nickname"] = body.Nickname ?? "",
            ["avatar"] = body.Avatar ?? "",
        };
        return new PlatformUser(body.ObjectId, body.SessionToken ?? "", props);
    }

    /// <summary>
    /// Prefers the service's own code and message. When the body is not valid JSON or is null, the
    /// status stands in: a 429 with a plain-text body gives code 429 and the "too frequent" text.
    /// </summary>
    private static async Task<ErrorBody> ReadError(HttpResponseMessage response)
    {
        var fallback = new ErrorBody((int)response.StatusCode, response.StatusCode switch
        {
            HttpStatusCode.TooManyRequests => "尝试过于频繁，请稍后再试",
            HttpStatusCode.RequestEntityTooLarge => "输入过长",
            _ => "平台错误",
        });
        try { return await response.Content.ReadFromJsonAsync<ErrorBody>(Json).ConfigureAwait(false) ?? fallback; }
        catch (JsonException) { return fallback; }
    }

    /// <summary>
    /// A missing, unreadable or malformed file gives null, the same as never having signed in.
    /// </summary>
    private SessionFileBody? ReadSession()
    {
        try
        {
            if (!File.Exists(SessionFile)) return null;
            return JsonSerializer.Deserialize<SessionFileBody>(File.ReadAllText(SessionFile), Json);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the remembered sign-in readable and writable by its owner only.</summary>
    private void SaveSession(PlatformUser user)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Sets the mode at creation, so the token is not briefly readable by others. The
            // property throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(SessionFile, options);
            JsonSerializer.Serialize(file, new SessionFileBody(user.ObjectId, user.SessionToken), Json);
            // The creation mode applies only to a new file; one that already existed keeps its old
            // permissions until this call sets them.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(SessionFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deleting a file that does not exist is no error, and file errors are ignored so that logout
    /// can still finish.
    /// </summary>
    private void ForgetSession()
    {
        try { File.Delete(SessionFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => http?.Dispose();

    private sealed record UserBody(string ObjectId, string? SessionToken, string? Nickname, string? Avatar);

    private sealed record VerdictBody(int Code, string? Description, int? RemainingSeconds = null);

    private sealed record ErrorBody(int Code, string Message);

    /// <summary>
    /// Written by SaveSession and read by ReadSession: renaming a property changes its JSON key,
    /// and files already saved would no longer supply the value.
    /// </summary>
    private sealed record SessionFileBody(string ObjectId, string SessionToken);
}
