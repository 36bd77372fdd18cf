namespace Holdout.Engine.Input;

/// <summary>The buttons of a gamepad the game binds; the triggers count as buttons once pulled past halfway.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
