using System.Globalization;
using Holdout.Protocol;

namespace Holdout.Game.UI;

/// <summary>
/// The HUD's texts and bar values made from the values they show. They are made only when a value
/// changes (the HUD keeps what it showed last), so the strings built here cost nothing in steady frames.
/// </summary>
public static class HudTexts
{
    public const string RankingLoading = "加载中";

    /// <summary>The game clock: game minutes since midnight, shown as hours of a 24-hour day and minutes, not padded.</summary>
    public static string Clock(int minutes) => Decimal(minutes / 60 % 24) + "点 " + Decimal(minutes % 60) + "分";

    /// <summary>The one-way delay shown for a measured round trip in milliseconds.</summary>
    public static long Delay(long roundTrip) => roundTrip / 2;

    /// <summary>The experience a level needs before the next.</summary>
    public static int ExperienceNeeded(int level) => level * 3 + 4;

    public static string Experience(int exp, int level) => "经验值:" + Decimal(exp) + "/" + Decimal(ExperienceNeeded(level));

    /// <summary>
    /// The ranking window's text: the kill counts with the zero-based ranks shown from 1, or "加载中" while the
    /// zombie-kill rank has not come in (the player-kill rank alone does not count).
    /// </summary>
    public static string Ranking(int killPlayer, int killAi, double playerRank, double zombieRank) =>
        zombieRank == -1
            ? RankingLoading
            : "当前击杀玩家数：" + Decimal(killPlayer) + "排名:" + Rank(playerRank) + "\n当前击杀丧尸数：" + Decimal(killAi) + "排名:" + Rank(zombieRank);

    /// <summary>The position in whole metres, each coordinate cut toward zero.</summary>
    public static string Position(float x, float z) => Decimal(FixedPoint.TruncateToWire(x)) + "-" + Decimal(FixedPoint.TruncateToWire(z));

    /// <summary>
    /// The diagnostic line: the server's view of the position, the chunk (z before x), the local and the
    /// last-sent movement states and the selected slot.
    /// </summary>
    public static string Diagnostic(float serverX, float serverZ, int blockZ, int blockX, int localState, int syncState, int slot) =>
        General(serverX) + "-" + General(serverZ) + "   " + Decimal(blockZ) + "|" + Decimal(blockX) + "   " + Decimal(localState) + "|" + Decimal(syncState) + "  " + Decimal(slot);

    /// <summary>
    /// The health bar (0 to 100). Until the first stats give the maximum it is unknown: a living player's bar
    /// shows full rather than the infinite or undefined quotient, a dead one's empty.
    /// </summary>
    public static float HealthBar(int hp, int maxHp) =>
        maxHp > 0 ? hp / (float)maxHp * 100f : hp > 0 ? 100f : 0f;

    /// <summary>The hunger bar (0 to 100) in whole numbers; empty while the maximum is 0.</summary>
    public static int HungerBar(int hunger, int maxHunger) => maxHunger == 0 ? 0 : hunger * 100 / maxHunger;

    public static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Rank(double zeroBased) => (zeroBased + 1).ToString(CultureInfo.InvariantCulture);

    private static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
