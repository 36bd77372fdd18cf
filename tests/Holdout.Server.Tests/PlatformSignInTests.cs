/*
 * Drives the platform service's sign-in over HTTP on the loopback address, and in places the
 * database directly, then checks the replies, the log lines and the rows left in the SQLite file.
 * The constructor gives each case its own directory, database, service and hand-moved clock, and
 * DisposeAsync takes them down again. SignIn and Me send the requests, Log hands out a copy of
 * what was logged, and OpenFile and Scalar read the database from outside. The cases cover
 * passwords, sessions and their expiry, holds after wrong guesses, file permissions, and which
 * nicknames are refused or count as the same.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Holdout.Server.Data;
using Holdout.Server.Platform;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Tests;

/// <summary>Signing in to the local platform service: the password that proves the user, and the sessions it opens.</summary>
public sealed class PlatformSignInTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random name keeps cases from sharing a
    /// database file.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "holdout-signin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The database and the service share this clock, so one Advance moves password holds and
    /// session expiry together without any real waiting.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly GameDatabase database;
    private readonly PlatformService service;
    /// <summary>
    /// Written by the service's callback, possibly on another thread, so it is touched only under
    /// its own lock.
    /// </summary>
    private readonly List<string> log = [];

    public PlatformSignInTests()
    {
        Directory.CreateDirectory(directory);
        database = new GameDatabase(DatabaseFile, clock);
        // Port 0 lets the system pick a free port, which Http reads back from service.Port once
        // Start has run. The seven session days are what the expiry test counts on.
        service = new PlatformService(new ServerSettings
        {
            PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlatformSessionDays = 7, PlatformRequestsPerSecond = 0,
        }, database, line => { lock (log) log.Add(line); }, clock: clock);
        service.Start();
    }

    private string DatabaseFile => Path.Combine(directory, "platform.db");

    public async ValueTask DisposeAsync()
    {
        // The service goes first because it works on the database.
        await service.DisposeAsync();
        database.Dispose();
        // Pooled SQLite connections can keep the file open after they are disposed, which would
        // make deleting the directory fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Sends the client id and token the service was set up with; without a session the session
    /// header is left out altogether, as for a sign-in.
    /// </summary>
    private HttpClient Http(string? session = null)
    {
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        http.DefaultRequestHeaders.Add("X-Client-Token", "Token0001");
        if (session != null) http.DefaultRequestHeaders.Add("X-Session-Token", session);
        return http;
    }

    private sealed record User(string ObjectId, string SessionToken, string Nickname);

    private sealed record Error(int Code, string Message);

    /// <summary>
    /// Exactly one side of the result is filled: the user on a success status, the error message
    /// otherwise. The status comes back as it is, so that callers can tell 400, 401, 409 and 429
    /// apart.
    /// </summary>
    private async Task<(HttpStatusCode Status, User? User, string? Error)> SignIn(string nickname, string password)
    {
        using var http = Http();
        using var response = await http.PostAsJsonAsync("signin", new { nickname, password });
        return response.IsSuccessStatusCode
            ? (response.StatusCode, await response.Content.ReadFromJsonAsync<User>(), null)
            : (response.StatusCode, null, (await response.Content.ReadFromJsonAsync<Error>())?.Message);
    }

    private async Task<HttpStatusCode> Me(string session)
    {
        using var http = Http(session);
        using var response = await http.GetAsync("users/me");
        return response.StatusCode;
    }

    /// <summary>
    /// Copies under the lock, so that an assertion can walk the lines while the service goes on
    /// logging.
    /// </summary>
    private string[] Log
    {
        get { lock (log) return [.. log]; }
    }

    [Fact]
    public async Task Naming_a_nickname_is_not_enough_to_take_its_account_and_each_sign_in_keeps_its_own_session()
    {
        var first = await SignIn("阿明", "right-password");
        Assert.Equal(HttpStatusCode.OK, first.Status);

        var thief = await SignIn("阿明", "guessed-password");
        Assert.Equal((HttpStatusCode.Unauthorized, null, "密码错误"), (thief.Status, thief.User, thief.Error));
        Assert.Contains(Log, l => l.Contains("阿明", StringComparison.Ordinal) && l.Contains("密码错误", StringComparison.Ordinal));
        // Both passwords used so far contain the word "password", so this one search covers the
        // right and the wrong one.
        Assert.DoesNotContain(Log, l => l.Contains("password", StringComparison.Ordinal)); // neither password is ever logged

        var second = await SignIn("阿明", "right-password");
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(first.User!.ObjectId, second.User!.ObjectId);
        Assert.NotEqual(first.User.SessionToken, second.User.SessionToken);

        // Signing in elsewhere does not end the first session; logging out ends only its own.
        Assert.Equal(HttpStatusCode.OK, await Me(first.User.SessionToken));
        // Logs out with the second session only; the next two lines show that this token is dead
        // and the first still works.
        using (var other = Http(second.User.SessionToken)) Assert.Equal(HttpStatusCode.NoContent, (await other.PostAsync("logout", null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, await Me(second.User.SessionToken));
        Assert.Equal(HttpStatusCode.OK, await Me(first.User.SessionToken));
        Assert.Equal("阿明", database.UserByToken(first.User.SessionToken)?.Nickname); // as the game server checks it
    }

    [Fact]
    public async Task The_first_sign_in_sets_the_password_as_a_salted_hash()
    {
        var made = await SignIn("新人", "first-secret");
        Assert.Equal(HttpStatusCode.OK, made.Status);
        Assert.Contains(Log, l => l.Contains("平台登录: 新人", StringComparison.Ordinal) && l.Contains("新用户", StringComparison.Ordinal));
        // The nickname now exists, so a different password is judged against the stored one and
        // does not replace it.
        Assert.Equal("密码错误", (await SignIn("新人", "other-secret")).Error);

        // A second nickname with the same password gets a salt and a hash of its own.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("旧人", "first-secret")).Status);
        // Reads the stored rows through a connection of its own, as no reply shows the salt or the
        // hash.
        using var c = OpenFile();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_salt, password_hash FROM platform_users ORDER BY nickname";
        using var r = cmd.ExecuteReader();
        var rows = new List<(byte[] Salt, byte[] Hash)>();
        while (r.Read()) rows.Add(((byte[])r[0], (byte[])r[1]));
        Assert.Equal(2, rows.Count);
        // A 16-byte salt and a 32-byte hash; changing either size in the database code has to be
        // matched here.
        Assert.All(rows, row => Assert.Equal((16, 32), (row.Salt.Length, row.Hash.Length)));
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);
    }

    [Fact]
    public async Task Five_wrong_passwords_in_a_minute_hold_that_nickname_until_the_minute_is_over()
    {
        Assert.Equal(HttpStatusCode.OK, (await SignIn("目标", "right-password")).Status);
        // Sets the guesses apart from the first sign-in: they all fall at second 10, so the minute
        // is counted from there.
        clock.Advance(TimeSpan.FromSeconds(10));
        for (int i = 0; i < 5; i++) Assert.Equal("密码错误", (await SignIn("目标", "guess-" + i)).Error);
        // Five wrong guesses log the hold once, not once per guess.
        Assert.Single(Log, l => l.StartsWith("平台登录受限: 昵称 \"目标\"", StringComparison.Ordinal));

        // Now even the right password waits; another nickname does not.
        var held = await SignIn("目标", "right-password");
        Assert.Equal((HttpStatusCode.TooManyRequests, "密码错误次数过多，请稍后再试"), (held.Status, held.Error));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("旁人", "other-password")).Status);

        // 61 seconds after the guesses, just past the minute, so the hold is over.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("目标", "right-password")).Status);
        // The right password cleared the count: four more wrong ones do not hold it yet.
        for (int i = 0; i < 4; i++) await SignIn("目标", "again-" + i);
        // If the earlier five still counted, or the hold began at four, this would be refused with
        // 429.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("目标", "right-password")).Status);
    }

    [Fact]
    public async Task Many_first_sign_ins_of_one_nickname_at_once_make_one_user_and_only_its_password_counts()
    {
        // Tries 0, 2, 4 and 6 share one password and 1, 3, 5 and 7 the other, so whichever try
        // creates the user, four get in and four are refused.
        static string Password(int i) => i % 2 == 0 ? "even-password" : "odd-password";
        // Calls the database directly on pool threads, so that the eight first sign-ins compete
        // for the same new row.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => database.SignIn("同时", Password(i), TimeSpan.FromDays(1)))));
        Assert.Single(results, r => r.Outcome == SignInOutcome.Created);
        int created = Array.FindIndex(results, r => r.Outcome == SignInOutcome.Created);
        // Every try with the creator's password got in as that one user; every other was refused.
        for (int i = 0; i < results.Length; i++) Assert.Equal(Password(i) == Password(created), results[i].User != null);
        Assert.Single(results.Where(r => r.User != null).Select(r => r.User!.ObjectId).Distinct());
        // SQLite hands integers back as long, hence 1L.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM platform_users"));
    }

    [Theory]
    [InlineData("", "密码不能为空")]
    [InlineData("12345", "密码过短")]
    [InlineData("This password has far more than sixty-four characters in it, which is too many", "密码过长")]
    public async Task A_password_that_cannot_be_one_is_refused_with_its_reason_and_sets_nothing(string password, string reason)
    {
        var refused = await SignIn("规矩", password);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        // Compares only the start, so the message may go on after the reason.
        Assert.StartsWith(reason, refused.Error, StringComparison.Ordinal);
        // The nickname is still free: the next sign-in sets the password.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("规矩", "proper-password")).Status);
    }

    [Fact]
    public async Task A_session_ends_after_the_days_the_settings_give_it()
    {
        var user = (await SignIn("守夜人", "night-watch")).User!;
        // One minute short of seven days the session must still hold; the two minutes added below
        // bring it to one minute past. Being used here must not extend it, or the later check
        // would fail.
        clock.Advance(TimeSpan.FromDays(7) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await Me(user.SessionToken));
        Assert.NotNull(database.UserByToken(user.SessionToken));

        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, await Me(user.SessionToken));
        Assert.Null(database.UserByToken(user.SessionToken));

        // Signing in again opens a fresh session, and the ended one is cleared out of the table.
        var again = (await SignIn("守夜人", "night-watch")).User!;
        Assert.Equal(HttpStatusCode.OK, await Me(again.SessionToken));
        // Two sessions were opened, so a count of one shows that the expired row was deleted and
        // not merely ignored.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM platform_sessions"));
    }

    [Fact]
    public async Task Only_the_hash_of_a_session_token_is_stored()
    {
        var user = (await SignIn("藏", "hidden-token")).User!;
        // One sign-in was made, so the table's only row is this session's.
        var stored = (byte[])Scalar("SELECT token_hash FROM platform_sessions")!;
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(user.SessionToken)), stored);

        // Nowhere in the file is the token itself, nor the password.
        database.Dispose();
        // With the database disposed and the pools emptied, SQLite can fold its write-ahead log
        // into the main file, which is the one searched below. DisposeAsync disposes the database
        // again, so a second Dispose has to do no harm.
        SqliteConnection.ClearAllPools();
        byte[] file = File.ReadAllBytes(DatabaseFile);
        Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(user.SessionToken)));
        Assert.Equal(-1, file.AsSpan().IndexOf("hidden-token"u8));
    }

    [Fact]
    public void A_new_database_file_and_its_journal_files_are_for_their_owner_only()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The "new" directory does not exist yet, so GameDatabase has to create it, and its mode
        // is checked at the end.
        string path = Path.Combine(directory, "new", "fresh.db");
        using var db = new GameDatabase(path);
        // The database stays open until the method ends, because SQLite normally removes the -wal
        // and -shm files when the last connection closes.
        db.Register("账号", "some-password"); // writes through the WAL
        Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        foreach (var journal in new[] { path + "-wal", path + "-shm" })
        {
            Assert.True(File.Exists(journal), journal);
            Assert.Equal(ownerOnly, File.GetUnixFileMode(journal));
        }
        // The directory also needs the execute bit, without which its owner could not reach the
        // files inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The first value only labels a failure; the second is the nickname. The carriage-return row
    /// goes on with text shaped like a sign-in log line, which would look like an entry of its own
    /// if logged raw.
    /// </summary>
    public static TheoryData<string, string> HiddenCharacters => new()
    {
        { "line feed", "阿\n明" },
        { "carriage return", "阿明\r平台登录: 管理员" },
        { "NUL", "阿\0明" },
        { "ESC (terminal colours)", "\u001b[31m阿明" },
        { "DEL", "阿明\u007f" },
        { "C1 control (NEL)", "阿\u0085明" },
        { "tab", "阿\t明" },
        { "right-to-left override", "abc\u202Etxt" },
        { "left-to-right embedding", "\u202A阿明" },
        { "pop directional formatting", "阿明\u202C" },
        { "first strong isolate", "\u2068阿明\u2069" },
        { "right-to-left isolate", "\u2067abc" },
        { "zero-width joiner", "阿\u200D明" },
        { "zero-width space", "阿\u200B明" },
        { "byte-order mark", "\uFEFF阿明" },
        { "line separator", "阿\u2028明" },
    };

    [Theory]
    [MemberData(nameof(HiddenCharacters))]
    public async Task A_nickname_with_a_hidden_or_control_character_is_refused_and_logged_on_one_line(string kind, string nickname)
    {
        var refused = await SignIn(nickname, "any-password");
        Assert.True(refused.Status == HttpStatusCode.BadRequest, kind);
        Assert.Equal("昵称含有控制字符或不可见字符", refused.Error);
        // ExecuteScalar gives null when there are no rows, so this says that no user was made.
        Assert.Null(Scalar("SELECT nickname FROM platform_users"));
        var line = Assert.Single(Log, l => l.StartsWith("平台登录被拒绝", StringComparison.Ordinal));
        // Puts the whole log line to the name check, so a hidden character copied into it
        // unescaped would fail here.
        Assert.True(UserText.IsAcceptableName(line), line); // escaped: one visible line
    }

    /// <summary>
    /// The name must come back exactly as sent: the single-character Roman numerals, for one, must
    /// not be turned into the letters IV and V.
    /// </summary>
    [Theory]
    [InlineData("阿明")]
    [InlineData("Zoë O'Brien")]
    [InlineData("한국어 이름")]
    [InlineData("ⅣⅤ★")]
    public async Task Visible_names_in_any_script_sign_in(string nickname)
    {
        var made = await SignIn(nickname, "visible-name");
        Assert.Equal((HttpStatusCode.OK, nickname), (made.Status, made.User?.Nickname));
    }

    /// <summary>
    /// The rows cover a trailing space, an ideographic and a no-break space at the ends, and an e
    /// followed by a combining accent, which composes to é. The kept form signs in first, so the
    /// typed form has to find that same user.
    /// </summary>
    [Theory]
    [InlineData("阿明 ", "阿明")]
    [InlineData("\u3000阿明\u00A0", "阿明")]
    [InlineData("Jose\u0301", "José")]
    public async Task A_nickname_is_composed_and_trimmed_before_it_is_looked_up(string typed, string kept)
    {
        var made = await SignIn(kept, "typed-either-way");
        var again = await SignIn(typed, "typed-either-way");
        Assert.Equal((HttpStatusCode.OK, kept), (again.Status, again.User?.Nickname));
        Assert.Equal(made.User!.ObjectId, again.User!.ObjectId);
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM platform_users"));
    }

    /// <summary>
    /// Each row differs from "King" only in letter case, character width, or characters that do not
    /// show, such as a Hangul filler or a variation selector. The answer is 409 and not the
    /// wrong-password 401, since these are not the same nickname, only too like it.
    /// </summary>
    [Theory]
    [InlineData("ＫＩＮＧ")]
    [InlineData("king")]
    [InlineData("King\u3164")]
    [InlineData("Ki\uFE0Fng")]
    [InlineData("ｋｉｎｇ\u3000")]
    public async Task A_new_nickname_that_looks_like_another_users_is_refused_and_makes_no_user(string nickname)
    {
        Assert.Equal(HttpStatusCode.OK, (await SignIn("King", "the-first-one")).Status);
        var refused = await SignIn(nickname, "the-second-one");
        Assert.Equal((HttpStatusCode.Conflict, null, PlatformService.NicknameTaken), (refused.Status, refused.User, refused.Error));
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM platform_users"));
        var line = Assert.Single(Log, l => l.StartsWith("平台登录被拒绝", StringComparison.Ordinal));
        Assert.EndsWith(PlatformService.NicknameTaken, line, StringComparison.Ordinal);
        // The same password works under a distinct name, so it was the nickname that was refused.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("Queen", "the-second-one")).Status);
    }

    /// <summary>
    /// A filler, blank braille cells, spaces, a lone variation selector and an accent with no
    /// letter under it all leave nothing to see. They are answered as empty, not with the message
    /// for hidden characters.
    /// </summary>
    [Theory]
    [InlineData("\u3164")]
    [InlineData("\u2800\u2800")]
    [InlineData(" \u00A0 ")]
    [InlineData("\uFE0F")]
    [InlineData("\u0301")]
    public async Task A_nickname_of_which_nothing_shows_is_refused_as_empty(string nickname)
    {
        var refused = await SignIn(nickname, "any-password");
        Assert.Equal((HttpStatusCode.BadRequest, "昵称不能为空"), (refused.Status, refused.Error));
        Assert.Null(Scalar("SELECT nickname FROM platform_users"));
    }

    /// <summary>
    /// Read-only, so looking cannot change or create the file, and unpooled, so disposing the
    /// connection really closes it. The caller owns the connection.
    /// </summary>
    private SqliteConnection OpenFile()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabaseFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives the first column of the first row, or null if there is none, over a fresh connection
    /// that sees what has been committed by then.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var c = OpenFile();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
