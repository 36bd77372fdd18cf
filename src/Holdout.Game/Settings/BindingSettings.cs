namespace Holdout.Game.Settings;

/// <summary>One action's binding as the settings file holds it: its keys by name ("W", "Up") and its gamepad button, if any.</summary>
public sealed record BindingSettings
{
    public IReadOnlyList<string> Keys { get; init; } = [];

    public string? Pad { get; init; }
}
