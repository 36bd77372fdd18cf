using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;

namespace Holdout.Game.Accounts;

/// <summary>
/// The store platform's sign-in dialog: asks for a nickname and a password (masked), shows why a try
/// failed and lets the player try again; closing it (or the back key) cancels the sign-in.
/// </summary>
public sealed class SignInDialog : Component, ISignInPrompt
{
    public Node? Window;
    public InputField? NicknameField;
    public InputField? PasswordField;
    public Text? Hint;
    public Text? Error;

    private TaskCompletionSource<SignInAnswer?>? pending;
    private bool cancelled;

    protected override void Awake() => StorePlatform.Prompt = this;

    protected override void OnDestroy()
    {
        if (StorePlatform.Prompt == this) StorePlatform.Prompt = null;
        pending?.TrySetResult(null);
    }

    public bool IsOpen => Window.Exists() && Window!.ActiveSelf;

    /// <summary>The back key (Esc) cancels an open dialog, as its cancel button does.</summary>
    protected override void Update()
    {
        if (IsOpen && Host.Input.BackPressed) Cancel();
    }

    public Task<SignInAnswer?> AskAsync(string? error = null)
    {
        pending?.TrySetResult(null);
        pending = null;
        // A retry after the player closed the dialog while the last try ran: they have given up.
        if (error != null && cancelled) return Task.FromResult<SignInAnswer?>(null);
        cancelled = false;
        pending = new TaskCompletionSource<SignInAnswer?>();
        if (Hint.Exists()) Hint!.Content = "请输入昵称和密码";
        ShowError(error ?? "");
        Window?.Alive()?.SetActive(true);
        if (error != null && PasswordField.Exists())
        {
            PasswordField!.Text = "";
            PasswordField.Focus();
        }
        else
        {
            NicknameField?.Alive()?.Focus();
        }
        return pending.Task;
    }

    /// <summary>The confirm button: hands the typed nickname and password over; the dialog waits for the answer.</summary>
    public void Confirm()
    {
        if (pending == null) return; // a try is running already
        string nickname = NicknameField?.Alive()?.Text.Trim() ?? "";
        string password = PasswordField?.Alive()?.Text ?? "";
        if (nickname.Length == 0)
        {
            ShowError("昵称不能为空");
            return;
        }
        if (password.Length == 0)
        {
            ShowError("密码不能为空");
            PasswordField?.Alive()?.Focus();
            return;
        }
        ShowError("");
        if (Hint.Exists()) Hint!.Content = "正在登录...";
        var p = pending;
        pending = null;
        p.TrySetResult(new SignInAnswer(nickname, password));
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        cancelled = true;
        Hide();
        var p = pending;
        pending = null;
        p?.TrySetResult(null);
    }

    public void Close() => Hide();

    /// <summary>Hides the window; the typed password goes with it.</summary>
    private void Hide()
    {
        Window?.Alive()?.SetActive(false);
        if (PasswordField.Exists()) PasswordField!.Text = "";
    }

    private void ShowError(string text)
    {
        if (Error.Exists()) Error!.Content = text;
    }
}
