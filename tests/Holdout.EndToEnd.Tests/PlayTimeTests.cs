/*
 * Starts a platform service with a chosen number of play minutes, signs a player in through the
 * client's platform code and hands the verdict to PlayTimeLimit. VerdictFor does the shared work:
 * it sets the prompt before the login and has the user before the check, whose callback completes
 * the awaited task. No test moves the clock, so the time left can be checked to the millisecond.
 */
using Holdout.Game.Platform;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Platform;

namespace Holdout.EndToEnd.Tests;

/// <summary>The local platform's play-time setting reaching the client's play-time limit through the platform service.</summary>
public sealed class PlayTimeTests : IAsyncDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "holdout-playtime-" + Guid.NewGuid().ToString("N"));
    private readonly GameDatabase database = new(":memory:");
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
    private PlatformService? service;

    public async ValueTask DisposeAsync()
    {
        // The service is stopped before the database it was given is disposed; it is still null if
        // a test fails before creating it.
        if (service != null) await service.DisposeAsync();
        database.Dispose();
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
        // The prompt is static and would otherwise outlive this test.
        StorePlatform.Prompt = null;
    }

    private sealed class Answering(string nickname) : ISignInPrompt
    {
        /// <summary>
        /// Only the first question gets an answer: asked again with an error, it returns null
        /// instead of repeating the credentials that were just refused.
        /// </summary>
        public Task<SignInAnswer?> AskAsync(string? error = null) =>
            error == null ? Task.FromResult<SignInAnswer?>(new SignInAnswer(nickname, "secret-password")) : Task.FromResult<SignInAnswer?>(null);

        public void Close() { }
    }

    /// <summary>Signs in through the client's platform and waits for the verdict of one check.</summary>
    private async Task<(int Code, IReadOnlyDictionary<string, string> Extras)> VerdictFor(int minutes, string nickname)
    {
        service = new PlatformService(new ServerSettings
        {
            PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlayTimeMinutes = minutes,
        }, database, _ => { }, clock: clock);
        service.Start();
        using var platform = new LocalStorePlatform(dataDirectory);
        platform.Initialize("Client0001", "Token0001", $"http://127.0.0.1:{service.Port}/", "中国大陆");
        StorePlatform.Prompt = new Answering(nickname);
        var user = await platform.LoginWithStoreAccountAsync();
        var verdict = new TaskCompletionSource<(int, IReadOnlyDictionary<string, string>)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Whichever callback comes first settles the task, and the Try forms let a later one pass
        // without throwing; an error surfaces as an exception at the await.
        platform.StartAntiAddiction("Client0001", true, false, false, (code, extras) => verdict.TrySetResult((code, extras)), error => verdict.TrySetException(new InvalidOperationException(error)));
        platform.CheckUser(true, user.ObjectId);
        return await verdict.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_grant_of_minutes_in_the_settings_becomes_the_time_the_client_counts_down()
    {
        var (code, extras) = await VerdictFor(minutes: 25, "限时玩家");
        Assert.Equal(500, code);
        var limit = new PlayTimeLimit();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        limit.Granted(code, extras, now);
        Assert.Equal(25 * 60_000, limit.RemainingMilliseconds(now));
        // Of 25 minutes, 10 are left after 15, so the warning taken is the one for 10.
        Assert.Equal(10, limit.TakeWarning(now + 15 * 60_000));
    }

    [Fact]
    public async Task The_default_settings_leave_the_client_unlimited()
    {
        var (code, extras) = await VerdictFor(minutes: new ServerSettings().PlayTimeMinutes, "无限玩家");
        Assert.Equal(500, code);
        // The code is 500 for a limited player too, so the missing key is what sets this verdict
        // apart.
        Assert.False(extras.ContainsKey(PlayTimeLimit.RemainingSecondsKey));
        var limit = new PlayTimeLimit();
        limit.Granted(code, extras, 0);
        Assert.False(limit.Limited);
    }
}
