namespace Holdout.Game.Settings;

/// <summary>The bindings (action name → keys and pad button) and the joystick drag's sensitivity.</summary>
public sealed record InputSettings
{
    /// <summary>How far the on-screen joystick deflects for a drag, 0.5..2 (1: full deflection at its rim).</summary>
    public float StickSensitivity { get; init; } = 1f;

    /// <summary>The bindings by action name; an action missing here keeps its default binding.</summary>
    public IReadOnlyDictionary<string, BindingSettings> Bindings { get; init; } = new Dictionary<string, BindingSettings>();
}
