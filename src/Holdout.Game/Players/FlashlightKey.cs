using Holdout.Engine.Core;
using Holdout.Engine.Input;

namespace Holdout.Game.Players;

/// <summary>The keyboard's shortcut for the flashlight button: F asks the server to switch the light.</summary>
public sealed class FlashlightKey : Component
{
    public const Key Shortcut = Key.F;

    public MyPlayerController? controller;

    protected override void Update()
    {
        if (Host.Input.WasKeyPressed(Shortcut)) controller?.Alive()?.changeLight();
    }
}
