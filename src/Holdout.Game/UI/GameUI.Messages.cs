/*
 * Registers one handler per server message and builds the text listing purification boxes. Each
 * handler looks the GameUI up when its message arrives, not at registration, so a message that
 * comes while there is none is dropped.
 */
using System.Globalization;
using System.Text;
using Holdout.Game.Net;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.UI;

/// <summary>The server's messages that open the play scene's windows, each handed to the scene's <see cref="GameUI"/>.</summary>
public sealed partial class GameUI
{
    private static void RegisterWindowMessages(OnlineSystem online)
    {
        ArgumentNullException.ThrowIfNull(online);
        online.Register<DeathNotice>(m => online.LookUpGameUI()?.OpenDeadWindow(m.KillerName, m.KillPlayer, m.KillAi));
        online.Register<RespawnDone>(_ => online.LookUpGameUI()?.CloseDeathWindow());
        online.Register<KillNotice>(m => online.LookUpGameUI()?.openKillWindow(m.Killer, m.Victim));
        // The added space keeps even an empty message's line non-empty; RecvChat moves only
        // non-empty lines down, so without it such a line would be overwritten in place.
        online.Register<ChatText>(m => online.LookUpGameUI()?.RecvChat(m.Text + " "));
        online.Register<TeleportResult>(m => online.LookUpGameUI()?.TPState(m.State));
        online.Register<TeleportAsk>(m => online.LookUpGameUI()?.TpAcceptWindow(m.Id));
        online.Register<AirdropPosition>(m => online.LookUpGameUI()?.OpenAirdropInfoWindow(m.X, m.Z));
        online.Register<AdRewardResult>(m => online.LookUpGameUI()?.AdsBack(m.State));
        online.Register<SignInResult>(m => online.LookUpGameUI()?.SignInInfo(m.State, m.Day, m.Value));
        online.Register<LevelUp>(_ => online.LookUpGameUI()?.openLevelUpWindow());
    }

    /// <summary>One line "i : x-z" per box, numbered from 1, then how many of the world's boxes were given.</summary>
    public static string PurificationBoxListText(PurificationBoxList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        for (int i = 0; i < list.Boxes.Count; i++)
        {
            var (x, z) = list.Boxes[i];
            // A first box at x 12, z 30 gives "1 : 12-30"; the invariant culture keeps the digits
            // and sign the same on every machine.
            text.Append(CultureInfo.InvariantCulture, $"{i + 1} : {x}-{z}\n");
        }
        // With no boxes this line stands alone, giving 0 and the total.
        text.Append(CultureInfo.InvariantCulture, $"以上仅给出{list.Boxes.Count}个净化箱坐标，当前游戏世界一共有:{list.Total}个");
        return text.ToString();
    }
}
