using Holdout.Engine.Core;
using Holdout.Game.Settings;

namespace Holdout.Game.Players;

/// <summary>The flashlight action's key (F by default) or pad button: asks the server to switch the light.</summary>
public sealed class FlashlightKey : Component
{
    public MyPlayerController? controller;

    private ActionMap? actions;

    protected override void Update()
    {
        actions ??= SettingsSystem.ActionsOf(Host);
        if (Host.Ui.Focused == null && actions.WasPressed(Host.Input, GameAction.Flashlight)) controller?.Alive()?.changeLight();
    }
}
