using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;

namespace Holdout.Game.Accounts;

/// <summary>The store platform's sign-in dialog: asks for a nickname; closing it (or the back key) cancels the sign-in.</summary>
public sealed class SignInDialog : Component, ISignInPrompt
{
#pragma warning disable CA1051 // wired by the scene
    public Node? Window;
    public InputField? NicknameField;
    public Text? Hint;
#pragma warning restore CA1051

    private TaskCompletionSource<string?>? pending;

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

    public Task<string?> AskNicknameAsync()
    {
        pending?.TrySetResult(null);
        pending = new TaskCompletionSource<string?>();
        if (Hint.Exists()) Hint!.Content = "请输入昵称";
        Window?.Alive()?.SetActive(true);
        NicknameField?.Alive()?.Focus();
        return pending.Task;
    }

    /// <summary>The confirm button: signs in with the typed nickname.</summary>
    public void Confirm()
    {
        string nickname = NicknameField?.Alive()?.Text.Trim() ?? "";
        if (nickname.Length == 0)
        {
            if (Hint.Exists()) Hint!.Content = "昵称不能为空";
            return;
        }
        Close(nickname);
    }

    /// <summary>The cancel button.</summary>
    public void Cancel() => Close(null);

    private void Close(string? nickname)
    {
        Window?.Alive()?.SetActive(false);
        var p = pending;
        pending = null;
        p?.TrySetResult(nickname);
    }
}
