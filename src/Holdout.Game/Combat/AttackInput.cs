using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Settings;

namespace Holdout.Game.Combat;

/// <summary>
/// The fire button on a desktop: held while the on-screen fire button, the left mouse button (pressed
/// over the world, not over a widget) or the fire action's key or pad button is held; the slot actions
/// (1, 2 and 3 by default) for the slots of the weapon bar in its order (the two guns, then the melee
/// weapon), and the previous and next slot (the pad's shoulder buttons) stepping along that order.
/// </summary>
public sealed class AttackInput : Component
{
#pragma warning disable CA1051 // scene-wired
    public AttackSystem? attackSystem;
    public Button? fireButton;
#pragma warning restore CA1051

    private bool held;
    private bool mouseFiring;
    private ActionMap? actions;

    protected override void Update()
    {
        var attack = attackSystem.Alive();
        if (attack == null) return;
        var input = Host.Input;
        var map = actions ??= SettingsSystem.ActionsOf(Host);
        // Keys typed into a text field (a chat line) are the field's, not the weapons'.
        bool typing = Host.Ui.Focused != null;
        // A press is the world's only when it began off the widgets; it stays so until it lets go.
        if (!input.PointerHeld) mouseFiring = false;
        else if (!mouseFiring && !Host.Ui.PointerOverUi && !typing) mouseFiring = true;
        bool now = mouseFiring || (!typing && map.IsHeld(input, GameAction.Fire)) || fireButton.Alive()?.IsHeld == true;
        if (now != held)
        {
            held = now;
            attack.StartFire(now);
        }
        if (typing) return;
        if (map.WasPressed(input, GameAction.Slot1)) attack.WeaponChange(1);
        if (map.WasPressed(input, GameAction.Slot2)) attack.WeaponChange(2);
        if (map.WasPressed(input, GameAction.Slot3)) attack.WeaponChange(0);
        if (map.WasPressed(input, GameAction.PreviousSlot)) attack.StepWeapon(-1);
        if (map.WasPressed(input, GameAction.NextSlot)) attack.StepWeapon(1);
    }
}
