/*
 * Each frame it reads the local player's OpenLight from the roster and tints the image on its own
 * node with On or Off, so a press shows only once that record changes.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Game.UI;

/// <summary>Lights the flashlight button while the local player's flashlight is on, as the server last said.</summary>
public sealed class FlashlightButtonLight : Component
{
    public Color Off { get; set; }

    public Color On { get; set; }

    private Image? face;
    private PlayerManager? playerManager;

    protected override void Update()
    {
        face ??= GetComponent<Image>();
        if (!playerManager.Exists()) playerManager = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        if (face == null) return;
        // A missing roster or no entry for myID counts as off.
        bool on = playerManager != null && playerManager.PlayerList.TryGetValue(PlayerManager.myID, out var me) && me.OpenLight;
        face.Color = on ? On : Off;
    }
}
