/*
 * Checks the two overlays shown while map chunks load: the "loadingMap" indicator, tied to the 3 x
 * 3 chunks around the player, and the mask, tied to the player's own chunk. A test places the
 * player, runs a frame so that the nodes exist and the streaming check has run, hands over chunks
 * with Deliver, and reads the nodes after a further Frame. Chunks are 9 long here, so a player at
 * (40, 40) stands in chunk (4, 4).
 */
using Holdout.Engine.Core;

namespace Holdout.Game.Tests.World;

public class MapLoadingOverlayTests
{
    private static (Node Indicator, Node Mask) Overlay(PlayScene play) =>
        (play.Host.Find("UI")!.Child("loadingMap")!, play.Host.Find("UI")!.Child("地图遮罩")!);

    [Fact]
    public void The_mask_covers_the_view_only_until_the_chunk_under_the_player_arrives_and_the_indicator_until_all_nine_do()
    {
        using var play = new PlayScene(40f, 40f);
        play.Frame(2);
        var (indicator, mask) = Overlay(play);
        Assert.True(indicator.ActiveSelf);
        Assert.True(mask.ActiveSelf);

        play.Deliver(4, 4);
        play.Frame();
        Assert.True(indicator.ActiveSelf);
        Assert.False(mask.ActiveSelf);

        for (int cz = 3; cz <= 5; cz++)
            for (int cx = 3; cx <= 5; cx++)
                if (cx != 4 || cz != 4) play.Deliver(cx, cz);
        // The indicator is given 1.4 s of game time to go out (70 x 0.02), while the mask had only
        // one frame.
        play.Frame(70, 0.02f);
        Assert.False(indicator.ActiveSelf);
        Assert.False(mask.ActiveSelf);
    }

    [Fact]
    public void Crossing_into_a_chunk_that_is_there_shows_only_the_indicator_and_into_one_that_is_not_the_mask()
    {
        using var play = new PlayScene(40f, 40f);
        play.Frame(2);
        for (int cz = 3; cz <= 5; cz++)
            for (int cx = 3; cx <= 5; cx++) play.Deliver(cx, cz);
        play.Frame(70, 0.02f);
        var (indicator, mask) = Overlay(play);
        Assert.False(indicator.ActiveSelf);

        // Into chunk (5, 4): it is built, its eastern neighbours are not.
        play.Me.PosX = 49.5f;
        play.Frame();
        Assert.True(indicator.ActiveSelf);
        Assert.False(mask.ActiveSelf);

        // A jump into chunk (7, 4), never received.
        play.Me.PosX = 67.5f;
        play.Frame();
        Assert.True(indicator.ActiveSelf);
        Assert.True(mask.ActiveSelf);
    }

    /// <summary>
    /// At x = -12 the chunk is -12 / 9 = -1, which the map does not have, so the mask would have no
    /// arrival to wait for.
    /// </summary>
    [Fact]
    public void A_player_outside_the_map_waits_under_the_indicator_alone()
    {
        using var play = new PlayScene(-12f, 40f);
        play.Frame(2);
        var (indicator, mask) = Overlay(play);
        Assert.True(indicator.ActiveSelf);
        Assert.False(mask.ActiveSelf);
    }
}
