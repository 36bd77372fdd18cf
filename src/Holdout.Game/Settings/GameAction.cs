namespace Holdout.Game.Settings;

/// <summary>What the player can do with a key or a gamepad button; the bindings window lists them in this order.</summary>
public enum GameAction
{
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Fire,
    Slot1,
    Slot2,
    Slot3,
    PreviousSlot,
    NextSlot,
    Use,
    Build,
    Rotate,
    Flashlight,
    Chat,
    Map,
    Attributes,
    Bag,
    Stats,
    Inspector,
    Back,
}
