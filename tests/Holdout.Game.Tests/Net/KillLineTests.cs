using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Net;

/// <summary>The debug line the client writes when the server's figures say its player felled zombies.</summary>
public sealed class KillLineTests
{
    private readonly ClientFixture client = new(port: 9); // nothing listens there; the figures are handed in

    private static PlayerStats Figures(int killAi) => new(30, 0, 0, 100, 0, 0, 0, 0, killAi, 0, 100, 100, 1, 0, 0);

    private void Hear(PlayerStats figures)
    {
        var payload = figures.ToPayload();
        client.Online.ParseCommand(ServerHead.PlayerStats, payload, payload.Length);
    }

    private List<string> KillLines => [.. client.Lines.Select(l => l.Line).Where(l => l.StartsWith("击杀丧尸", StringComparison.Ordinal))];

    [Fact]
    public void The_first_figures_of_an_entry_set_the_count_and_only_a_rise_is_logged_with_how_many_fell()
    {
        client.Frame();
        client.Host.Scenes.LoadSceneNow("GameScene");
        client.Frame();
        PlayerManager.myID = 4;
        var roster = client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        // The entering record carries the maximum health already, as the server's player record does.
        roster.addPlayerInfo(new Player { ID = 4, PosX = 10, PosY = 1, PosZ = 10, HP = 100, MaxHP = 100 });

        // A returning player's saved seven kills are no kill of this session; figures that change nothing else say nothing.
        Hear(Figures(7));
        Hear(Figures(7) with { LightAmmo = 29 });
        Assert.Empty(KillLines);

        Hear(Figures(8));
        Hear(Figures(8) with { LightAmmo = 20 });
        Hear(Figures(10));
        Assert.Equal(["击杀丧尸: 1 个，共 8 个", "击杀丧尸: 2 个，共 10 个"], KillLines);

        // Entering again makes a new record, whose first figures bring the count saved meanwhile.
        roster.PlayerList.Remove(4);
        roster.addPlayerInfo(new Player { ID = 4, PosX = 10, PosY = 1, PosZ = 10, HP = 100, MaxHP = 100 });
        Hear(Figures(12));
        Assert.Equal(2, KillLines.Count);
    }
}
