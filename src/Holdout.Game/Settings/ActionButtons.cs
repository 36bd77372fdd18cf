using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Settings;

/// <summary>
/// The actions that stand for a button of the play scene, so a key or a pad button does what a click
/// would: build opens build mode (and in it, builds at the marker), use enters or leaves the building
/// stood at, and the map shows or hides the minimap.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class ActionButtons : Component
{
    public Button? OpenBuildMode;
    public Button? ConfirmBuild;
    public Node? BuildModeBar;
    public Button? UseBuilding;
    public Button? LeaveBuilding;
    public Node? Minimap;

    private ActionMap? actions;

    protected override void Update()
    {
        if (Host.Ui.Focused != null) return;
        var map = actions ??= SettingsSystem.ActionsOf(Host);
        var input = Host.Input;
        if (map.WasPressed(input, GameAction.Build))
            (BuildModeBar.Alive() is { ActiveSelf: true } ? ConfirmBuild : OpenBuildMode).Alive()?.Press();
        if (map.WasPressed(input, GameAction.Use))
            (UseBuilding.Alive() is { IsActiveAndEnabled: true } ? UseBuilding : LeaveBuilding).Alive()?.Press();
        if (map.WasPressed(input, GameAction.Map) && Minimap.Alive() is { } minimap) minimap.SetActive(!minimap.ActiveSelf);
    }
}
#pragma warning restore CA1051
