using Holdout.Engine.Core;
using Holdout.Game.Scenes;
using Holdout.Game.UI;

namespace Holdout.Game.Settings;

/// <summary>
/// The player's settings in the running game, on the persistent network node: applies the UI scale and
/// the joystick's sensitivity to the engine at start and after every change, and shows once on screen
/// what was wrong with a settings file that had to be replaced. Components ask it for the action map
/// (<see cref="ActionsOf"/>).
/// </summary>
public sealed class SettingsSystem : Component
{
    /// <summary>The error window's type number for a settings file that was replaced.</summary>
    public const int ReplacedFileError = 900;

#pragma warning disable CA1051 // scene-wired
    public PlayerSettings Settings = new();
    public ErrorSystem? errorSystem;
#pragma warning restore CA1051

    protected override void Awake()
    {
        Apply(Settings.Current);
        Settings.Changed += Apply;
    }

    protected override void Start()
    {
        if (Settings.TakeStartupProblem() is { } problem) errorSystem.Alive()?.Error1(ReplacedFileError, problem);
    }

    protected override void OnDestroy() => Settings.Changed -= Apply;

    private void Apply(UserSettings settings)
    {
        if (Node.Host is not { } host) return;
        host.Ui.Scale = settings.Display.UiScale;
        host.Ui.StickSensitivity = settings.Input.StickSensitivity;
    }

    /// <summary>The live action map of the host's settings, or a map of the default bindings where the scene has none (a scene built on its own in a test).</summary>
    public static ActionMap ActionsOf(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Find(SceneNames.NetworkBase)?.GetComponent<SettingsSystem>()?.Settings.Actions ?? new ActionMap();
    }
}
