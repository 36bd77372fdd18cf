using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;

namespace Holdout.Game.Combat;

/// <summary>
/// The fire button on a desktop: held while the on-screen fire button, the left mouse button (pressed
/// over the world, not over a widget) or the space bar is held; and the keys 1, 2 and 3 for the slots
/// of the weapon bar in its order (the two guns, then the melee weapon).
/// </summary>
public sealed class AttackInput : Component
{
    public const Key FireKey = Key.Space;

#pragma warning disable CA1051 // scene-wired
    public AttackSystem? attackSystem;
    public Button? fireButton;
#pragma warning restore CA1051

    private bool held;
    private bool mouseFiring;

    protected override void Update()
    {
        var attack = attackSystem.Alive();
        if (attack == null) return;
        var input = Host.Input;
        // Keys typed into a text field (a chat line) are the field's, not the weapons'.
        bool typing = Host.Ui.Focused != null;
        // A press is the world's only when it began off the widgets; it stays so until it lets go.
        if (!input.PointerHeld) mouseFiring = false;
        else if (!mouseFiring && !Host.Ui.PointerOverUi && !typing) mouseFiring = true;
        bool now = mouseFiring || (!typing && input.IsKeyHeld(FireKey)) || fireButton.Alive()?.IsHeld == true;
        if (now != held)
        {
            held = now;
            attack.StartFire(now);
        }
        if (typing) return;
        if (input.WasKeyPressed(Key.D1)) attack.WeaponChange(1);
        if (input.WasKeyPressed(Key.D2)) attack.WeaponChange(2);
        if (input.WasKeyPressed(Key.D3)) attack.WeaponChange(0);
    }
}
