/*
 * Exercises the sign-in dialog with the real LocalStorePlatform, whose HTTP calls end in
 * ScriptedService instead of a network. A test opens the dialog through PlatformLogin.login, fills
 * it with Answer, and runs frames until the reply has come back to the main thread. Steps that
 * start asynchronous work go through OnMainThread; without the host's context their continuations
 * would not return to the frame loop. Log lines and recorded sign-ins are shared with worker
 * threads and are therefore read and written under locks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.Game.Tests.Accounts;

/// <summary>The login scene's sign-in dialog over the local platform client, with the service's answers scripted.</summary>
public sealed class SignInDialogTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps a login stored by one test from being remembered in
    /// the next.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "holdout-dialog-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedService service = new();
    private readonly LocalStorePlatform platform;
    private readonly List<string> lines = [];
    private readonly EngineHost host;

    public SignInDialogTests()
    {
        platform = new LocalStorePlatform(dataDirectory, service);
        var log = new Log();
        log.AddListener((_, line) => { lock (lines) lines.Add(line); });
        host = GameClient.Create(log, new ClientSettings { ServerPort = 9 }, platform: platform);
        // One frame brings the login scene up, so the dialog can be found before the first test
        // step.
        host.Tick(1f / 60f);
    }

    public void Dispose()
    {
        platform.Dispose();
        service.Dispose();
        // The directory may not exist if nothing was stored, and deleting a missing one would
        // throw.
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    private SignInDialog Dialog => host.Find("UI")!.GetComponent<SignInDialog>()!;

    private string ErrorLine => Dialog.Error!.Content;

    /// <summary>Runs a step as the frame does, on the main thread's context, so the sign-in's awaits come back to it.</summary>
    private void OnMainThread(Action step)
    {
        // The test thread's own context is put back even when the step throws, so later code in
        // the test does not post to the host by accident.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
        try { step(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Runs frames until the condition holds; the service answers on a worker thread, so this bounds the wait.</summary>
    private void FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The five-second limit turns an answer that never comes into a failed test instead of
            // an endless loop.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the dialog did not get there");
            host.Tick(1f / 60f);
            // Gives up the processor between frames so that the worker thread can deliver its
            // answer.
            Thread.Yield();
        }
    }

    private void Answer(string nickname, string password)
    {
        Dialog.NicknameField!.Text = nickname;
        Dialog.PasswordField!.Text = password;
        // Confirm returns before the service has answered, so a caller expecting a reply must run
        // FramesUntil afterwards.
        OnMainThread(Dialog.Confirm);
    }

    [Fact]
    public void The_dialog_asks_for_a_masked_password_shows_a_refusal_and_lets_the_player_try_again()
    {
        OnMainThread(() => host.Find("网络/平台")!.GetComponent<PlatformLogin>()!.login());
        Assert.True(Dialog.IsOpen);
        Assert.Equal(InputContentType.Password, Dialog.PasswordField!.ContentType);
        Dialog.PasswordField.Text = "secret";
        Assert.Equal("******", Dialog.PasswordField.DisplayText);
        Assert.Equal("", ErrorLine);

        Answer("阿明", "wrong-password");
        FramesUntil(() => ErrorLine.Length > 0);
        Assert.Equal("密码错误", ErrorLine);
        Assert.True(Dialog.IsOpen);
        Assert.Equal("阿明", Dialog.NicknameField!.Text); // kept for the next try
        // The refused password is cleared while the nickname stays, so the player retypes only the
        // secret.
        Assert.Equal("", Dialog.PasswordField.Text);
        Assert.Null(PlatformLogin.platformUser);

        Answer("阿明", ScriptedService.RightPassword);
        FramesUntil(() => PlatformLogin.platformUser != null);
        Assert.False(Dialog.IsOpen);
        Assert.Equal("阿明", PlatformLogin.platformUser!.Get("nickname"));
        // Both attempts reached the service in order, each with the password as typed.
        Assert.Equal([("阿明", "wrong-password"), ("阿明", ScriptedService.RightPassword)], service.SignIns);
        // Both passwords contain the word "password", so this one search shows that neither of
        // them was logged.
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("password", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "secret-password", "昵称不能为空")]
    [InlineData("阿明", "", "密码不能为空")]
    public void An_empty_field_is_named_in_the_dialog_and_nothing_is_sent(string nickname, string password, string error)
    {
        OnMainThread(() => host.Find("网络/平台")!.GetComponent<PlatformLogin>()!.login());
        // No frames run before the checks below, so the dialog has to name the empty field at
        // once, without asking the service.
        Answer(nickname, password);
        Assert.Equal(error, ErrorLine);
        Assert.True(Dialog.IsOpen);
        Assert.Empty(service.SignIns);
    }

    [Fact]
    public void Cancelling_after_a_refusal_ends_the_sign_in_as_cancelled()
    {
        OnMainThread(() => host.Find("网络/平台")!.GetComponent<PlatformLogin>()!.login());
        Answer("阿明", "wrong-password");
        FramesUntil(() => ErrorLine.Length > 0);
        OnMainThread(Dialog.Cancel);
        // The cancellation reaches the log through the awaiting sign-in, which needs frames to
        // resume. The lock is needed because the listener may be adding a line.
        FramesUntil(() => { lock (lines) return lines.Contains("登录取消"); });
        Assert.False(Dialog.IsOpen);
        Assert.Null(PlatformLogin.platformUser);
    }

    /// <summary>The platform service's sign-in as the client meets it: one right password, every other refused.</summary>
    private sealed class ScriptedService : HttpMessageHandler
    {
        public const string RightPassword = "right-password";
        private readonly List<(string, string)> signIns = [];

        public List<(string Nickname, string Password)> SignIns
        {
            // Returns a copy made under the lock, so a test can compare it while a worker adds
            // another entry.
            get { lock (signIns) return [.. signIns]; }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Other paths get a 404, so the client's remaining service calls fail quickly and are
            // not recorded as sign-ins.
            if (request.RequestUri!.AbsolutePath != "/signin") return new HttpResponseMessage(HttpStatusCode.NotFound);
            using var body = JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken));
            string nickname = body.RootElement.GetProperty("nickname").GetString()!, password = body.RootElement.GetProperty("password").GetString()!;
            lock (signIns) signIns.Add((nickname, password));
            // The refusal carries its text in the message field, and that is the line the dialog
            // is expected to show.
            return password == RightPassword
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = JsonContent.Create(new { objectId = "0123456789abcdef01234567", sessionToken = "TokenTokenTokenToken1234", nickname, avatar = "" }) }
                : new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = JsonContent.Create(new { code = 401, message = "密码错误" }) };
        }
    }
}
