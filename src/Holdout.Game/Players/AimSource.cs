namespace Holdout.Game.Players;

/// <summary>What turns the local figure apart from its walking: nothing (it faces the way it walks), the mouse or the pad's right stick.</summary>
public enum AimSource
{
    None,
    Mouse,
    Stick,
}
