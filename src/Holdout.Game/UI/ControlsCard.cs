using Holdout.Engine.Core;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The card of the controls shown on entering the world: "知道了" closes it until the next entry, "不再显示"
/// for good, which the player's settings remember (<see cref="UserSettings.ControlsCardClosed"/>).
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class ControlsCard : Component
{
    public Node? Card;
#pragma warning restore CA1051

    private PlayerSettings? Settings => Find(SceneNames.NetworkBase)?.GetComponent<SettingsSystem>()?.Settings;

    protected override void Start()
    {
        bool closed = Settings?.Current.ControlsCardClosed == true;
        Card.Alive()?.SetActive(!closed);
    }

    /// <summary>Closes the card for this play only.</summary>
    public void Close() => Card.Alive()?.SetActive(false);

    /// <summary>Closes the card and keeps it closed on every later entry.</summary>
    public void CloseForGood()
    {
        Close();
        if (Settings is { } settings && !settings.Current.ControlsCardClosed) settings.Update(settings.Current with { ControlsCardClosed = true });
    }
}
#pragma warning restore CA1051
