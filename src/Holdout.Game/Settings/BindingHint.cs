using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Settings;

/// <summary>A caption that shows an action's first key (the "F" on the flashlight button), following rebinding.</summary>
#pragma warning disable CA1051 // scene-wired
public sealed class BindingHint : Component
{
    public GameAction Action;
    public Text? Caption;

    /// <summary>Written before the key's caption ("旋转 (" for "旋转 (R)"), and after it.</summary>
    public string Prefix = "", Suffix = "";

    private ActionMap? actions;
    private int shownRevision = -1;

    protected override void Update()
    {
        var map = actions ??= SettingsSystem.ActionsOf(Host);
        if (map.Revision == shownRevision || Caption.Alive() is not { } caption) return;
        shownRevision = map.Revision;
        caption.Content = Prefix + InputCaptions.Of(map.KeyOf(Action, 0)) + Suffix;
    }
}
#pragma warning restore CA1051
