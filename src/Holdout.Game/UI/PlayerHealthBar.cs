using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Game.UI;

/// <summary>A player's floating bar: always facing the camera and following the player's record, its health shown for a few seconds after a hit.</summary>
public sealed class PlayerHealthBar : InfoBar
{
#pragma warning disable CA1051 // scene-wired
    public Text? PlayerNametext;
    public PlayerManager? playerManager;
#pragma warning restore CA1051

    protected override void Awake() => playerManager ??= Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();

    protected override void Update()
    {
        CountDown();
        FaceTheCamera();
        if (playerManager.Alive() is { } roster && roster.PlayerList.TryGetValue(ID, out var record))
            Show(record.HP, record.MaxHP, record.nick, PlayerNametext);
    }
}
