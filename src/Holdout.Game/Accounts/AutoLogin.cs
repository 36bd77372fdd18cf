using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;

namespace Holdout.Game.Accounts;

/// <summary>Signs in to the platform under a given nickname and presses the join button once it shows (demos, tests).</summary>
public sealed class AutoLogin : Component
{
#pragma warning disable CA1051 // wired by the scene
    public string Nickname = "";
    public PlatformLogin? Platform;
    public SignInDialog? Dialog;
    public Button? Join;
#pragma warning restore CA1051

    private bool asked;
    private bool pressed;

    protected override void Update()
    {
        if (pressed || !Platform.Exists()) return;
        var user = PlatformLogin.platformUser;
        bool signedInAsName = user?.Get("nickname") == Nickname;
        if (!signedInAsName && !asked)
        {
            asked = true;
            Platform!.login();
            return;
        }
        if (Dialog.Exists() && Dialog!.IsOpen)
        {
            Dialog.NicknameField!.Text = Nickname;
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
