using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;

namespace Holdout.Game.Accounts;

/// <summary>
/// Signs in to the platform under a given nickname and presses the join button once it shows (demos, tests).
/// The password comes from the environment variable <see cref="PasswordVariable"/>, never from the command
/// line where other users could read it. Without one a new nickname gets a random password that nobody
/// knows: the platform remembers the session, so the same data folder signs in again without it; a
/// nickname that already has a password is refused in the dialog, with its error. A nickname the platform
/// would change (<see cref="PlatformNickname.Problem"/>) is refused at once, in the error window, rather
/// than signed in under a name the client would never see come back.
/// </summary>
public sealed class AutoLogin : Component
{
    public const string PasswordVariable = "HOLDOUT_AUTOLOGIN_PASSWORD";

    public string Nickname = "";
    public string Password = Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
    public PlatformLogin? Platform;
    public SignInDialog? Dialog;
    public Button? Join;

    /// <summary>The error window's type number for a nickname refused at start (next to the settings file's 900).</summary>
    public const int RefusedNicknameError = 901;

    /// <summary>Why the nickname was refused, once it was; null while it signs in.</summary>
    public string? Refused { get; private set; }

    private bool asked;
    private bool answered;
    private bool pressed;

    protected override void Start()
    {
        if (PlatformNickname.Problem(Nickname) is not { } problem) return;
        Refused = "自动登录失败: " + problem;
        Log.Error(Refused);
        Find(Scenes.SceneNames.NetworkBase)?.GetComponent<UI.ErrorSystem>()?.Error1(RefusedNicknameError, Refused);
        Enabled = false;
    }

    protected override void Update()
    {
        if (Refused != null || pressed || !Platform.Exists()) return;
        var user = PlatformLogin.platformUser;
        bool signedInAsName = user?.Get("nickname") == Nickname;
        if (!signedInAsName && !asked)
        {
            asked = true;
            Platform!.login();
            return;
        }
        if (!answered && Dialog.Exists() && Dialog!.IsOpen)
        {
            // One answer: a refused one leaves the dialog open with its error for whoever watches.
            answered = true;
            string password = Password;
            if (password.Length == 0)
            {
                Log.Debug($"自动登录: 没有设置环境变量 {PasswordVariable}，新账号使用随机密码");
                password = System.Security.Cryptography.RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 24);
            }
            Dialog.NicknameField!.Text = Nickname;
            if (Dialog.PasswordField.Exists()) Dialog.PasswordField!.Text = password;
            Dialog.Confirm();
            return;
        }
        if (signedInAsName && Join.Exists() && Join!.IsActiveAndEnabled && Join.Interactable)
        {
            pressed = true;
            Log.Debug("自动登录: 进入游戏");
            Join.Press();
        }
    }
}
