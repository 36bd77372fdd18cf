/*
 * Runs the real play scene and checks that GameUI turns the local player's record and some shared
 * static values into texts, bars, icons and map markers. Most tests write to play.Me or a static
 * field, run a frame so that the HUD refreshes, and compare what it shows. The statics outlive a
 * test, so the tests that change the ranking or the network buffer flag put them back in a finally
 * block. The constructor fixes a world of 1000 metres, on which the zone, chunk and map numbers
 * rest.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>The HUD of the real play scene, driven by the local record and the shared values it reads.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// The player starts at (500, 500), the middle of the 1000-metre world, which the map and
    /// streaming tests rely on. As a field initializer this runs before the constructor body sets
    /// the world size.
    /// </summary>
    private readonly PlayScene play = new(500f, 500f);

    public HudTests()
    {
        // A 1000-metre world: ten chunks of a hundred.
        WorldGenerator.blockLength = 100;
        WorldGenerator.blockNum = 10;
    }

    public void Dispose() => play.Dispose();

    private GameUI Hud => play.Host.Find("UI")!.GetComponent<GameUI>()!;

    private static string TextOf(Text? text) => text!.Content;

    [Theory]
    [InlineData(50f, 500f, RiskZone.Low)]
    [InlineData(500f, 50f, RiskZone.Low)]
    [InlineData(150f, 150f, RiskZone.Medium)]
    [InlineData(500f, 500f, RiskZone.High)]
    [InlineData(100f, 500f, RiskZone.Medium)]
    [InlineData(900f, 500f, RiskZone.Medium)]
    [InlineData(900.5f, 500f, RiskZone.Low)]
    [InlineData(500f, 800.5f, RiskZone.Medium)]
    [InlineData(500f, 800f, RiskZone.High)]
    public void The_risk_label_names_the_band_the_player_stands_in_in_its_colour(float x, float z, string expected)
    {
        // The band follows from the distance to the nearest world edge: below 100 is low, from 100
        // up to 200 medium, from 200 on high. So x = 900 is exactly 100 from the far edge and
        // medium, 900.5 leaves 99.5 and is low, z = 800 leaves 200 and is high, and 800.5 leaves
        // 199.5 and is medium.
        play.Me.PosX = x;
        play.Me.PosZ = z;
        play.Frame();
        var label = Hud.AreaLevelText!;
        Assert.Equal(expected, label.Content);
        var colour = expected switch { RiskZone.Low => Color.Green, RiskZone.Medium => Color.Blue, _ => Color.Red };
        Assert.Equal(colour, label.Color);
    }

    [Theory]
    [InlineData(1439, "23点 59分")]
    [InlineData(1440, "0点 0分")]
    [InlineData(65, "1点 5分")]
    [InlineData(125, "2点 5分")]
    [InlineData(2950, "1点 10分")]
    public void The_clock_shows_hours_of_the_day_and_unpadded_minutes(int minutes, string expected)
    {
        // The time counts minutes without wrapping at midnight. 2950 is two days of 1440 plus 70
        // minutes, shown as 1 hour 10; 1440 itself starts again at 0.
        play.Host.Find("天气系统")!.GetComponent<WeatherSystem>()!.CurTime = minutes;
        play.Frame();
        Assert.Equal(expected, TextOf(Hud.GameTimeText));
    }

    [Fact]
    public void The_clock_shows_nothing_until_the_game_time_is_known()
    {
        // -1 marks an unknown time and must give an empty text, not a negative clock.
        play.Host.Find("天气系统")!.GetComponent<WeatherSystem>()!.CurTime = -1;
        play.Frame();
        Assert.Equal("", TextOf(Hud.GameTimeText));
    }

    [Theory]
    [InlineData(0, 3, "经验值:3/4")]
    [InlineData(5, 11, "经验值:11/19")]
    public void Experience_is_shown_against_three_times_the_level_and_four(short level, short exp, string expected)
    {
        // The amount needed is 3 * level + 4: level 0 needs 4 and level 5 needs 19.
        play.Me.Level = level;
        play.Me.Exp = exp;
        play.Me.AttributePoints = 2;
        play.Frame();
        Assert.Equal(expected, TextOf(Hud.ExpText));
        Assert.Equal("等级:" + level, TextOf(Hud.LevelText));
        Assert.Equal("可用属性点:2", TextOf(Hud.AttributePointsText));
    }

    [Theory]
    [InlineData(81L, "40")]
    [InlineData(-3L, "-1")]
    [InlineData(0L, "0")]
    public void The_delay_shown_is_half_the_round_trip_cut_toward_zero(long roundTrip, string expected)
    {
        // Integer division cuts toward zero: 81 / 2 gives 40, and -3 / 2 gives -1, where rounding
        // down would give -2.
        OnlineSystem.NetTimeDelay = roundTrip;
        play.Frame();
        Assert.Equal(expected, TextOf(Hud.NetDelay));
    }

    [Fact]
    public void The_record_fills_the_numbers_bars_money_ammunition_and_position()
    {
        var me = play.Me;
        (me.HP, me.MaxHP, me.Hunger, me.MaxHunger) = (30, 120, 33, 70);
        (me.Money, me.TemporaryMoney) = (1234, 56);
        (me.LightAmmo, me.MediumAmmo, me.HeavyAmmo) = (90, 45, 7);
        (me.PosX, me.PosZ) = (123.9f, -4.7f);
        play.Frame();
        // Health is 30 of 120, so 25 percent. Hunger is 33 of 70, about 47.14 percent, and the
        // exact 47 shows that its bar takes whole percents. Positions lose their fraction toward
        // zero, so 123.9 and -4.7 become 123 and -4, joined by a hyphen as "123--4".
        var hud = Hud;
        Assert.Equal(("30", "33"), (TextOf(hud.HealthValueText), TextOf(hud.HungerValueText)));
        Assert.Equal(25f, hud.HPSlider!.Value, 3);
        Assert.Equal(47f, hud.HungerSlider!.Value);
        Assert.Equal(("1234", "56"), (TextOf(hud.MoneyText), TextOf(hud.TemporaryMoneyText)));
        Assert.Equal(("90", "45", "7"), (TextOf(hud.LightAmmoText), TextOf(hud.MediumAmmoText), TextOf(hud.HeavyAmmoText)));
        Assert.Equal("123--4", TextOf(hud.PosText));
    }

    [Fact]
    public void The_diagnostic_line_shows_the_servers_view_the_chunk_the_states_and_the_slot()
    {
        // From left to right the line holds the server's x and z, the chunk, the local state
        // beside the record's SyncState, and the chosen slot. Using different numbers for them
        // makes a swapped pair show up.
        var hud = Hud;
        (hud.x, hud.z) = (12.5f, 1f / 3f);
        // Streaming puts the player in chunk (4, 7); standing still, the local state is 0.
        (play.Me.PosX, play.Me.PosZ, play.Me.SyncState, play.Me.CurChooseWeapon) = (450f, 750f, 2, 0);
        play.Frame();
        Assert.Equal("12.5-0.3333333   7|4   0|2  0", TextOf(hud.PosText2_test));
    }

    [Theory]
    [InlineData(100, 0, 100f)]
    [InlineData(0, 0, 0f)]
    [InlineData(30, 120, 25f)]
    [InlineData(150, 100, 100f)]
    public void The_health_bar_before_the_first_stats_is_full_for_the_living_and_empty_for_the_dead(int hp, int maxHp, float expected)
    {
        (play.Me.HP, play.Me.MaxHP) = (hp, maxHp);
        // With a maximum of 0 there is nothing to divide by, so the bar is 100 for positive health
        // and 0 for none. Once a maximum is known it is the percentage, 30 of 120 giving 25,
        // capped at 100 when health exceeds it.
        play.Frame();
        Assert.Equal(expected, Hud.HPSlider!.Value, 3);
        Assert.True(float.IsFinite(Hud.HPSlider.Value));
    }

    [Fact]
    public void A_hunger_maximum_of_zero_gives_an_empty_bar()
    {
        (play.Me.Hunger, play.Me.MaxHunger) = (40, 0);
        // 40 of 0 must not become infinity on the slider, and unlike health it shows an empty bar.
        play.Frame();
        Assert.Equal(0f, Hud.HungerSlider!.Value);
    }

    [Fact]
    public void Without_the_local_record_only_the_overlays_run_and_the_texts_keep_what_they_showed()
    {
        // The first frame puts 77 on screen. The record is then taken out of the roster and
        // changed to 88, so a text still reading 77 proves that the HUD no longer reads it. The
        // loading and buffer overlays must go on following their static flags without a record.
        play.Me.Money = 77;
        play.Frame();
        play.Roster.PlayerList.Remove(play.Me.ID);
        play.Me.Money = 88;
        WorldGenerator.finish = false;
        OnlineSystem.bufferIsFull = true;
        try
        {
            play.Frame();
            Assert.Equal("77", TextOf(Hud.MoneyText));
            Assert.True(Hud.loadingMap!.ActiveSelf);
            Assert.True(Hud.NetBufferWindow!.ActiveSelf);
            OnlineSystem.bufferIsFull = false;
            play.Frame();
            Assert.False(Hud.NetBufferWindow.ActiveSelf);
        }
        finally
        {
            // The flag is static and would keep the buffer window open in later tests if an
            // assertion above failed.
            OnlineSystem.bufferIsFull = false;
        }
    }

    [Fact]
    public void The_back_key_opens_the_quit_window()
    {
        Assert.False(Hud.ExitWindow!.ActiveSelf);
        // Sends the back signal alone, without the Escape key press, so the signal by itself has
        // to open the window.
        play.Host.Input.PressBack();
        play.Frame();
        Assert.True(Hud.ExitWindow.ActiveSelf);
    }

    [Fact]
    public void An_empty_slot_shows_the_empty_image_and_a_filled_one_its_item()
    {
        // Three kinds of slot in one frame: -1 for empty, a real catalogue id, and 999, which the
        // catalogue does not have.
        int pistol = ItemCatalogue.Default.IdOf("手枪");
        (play.Me.Weapon1, play.Me.Weapon2, play.Me.Weapon0) = (-1, pistol, 999);
        play.Frame();
        var hud = Hud;
        Assert.Equal(hud.NullImage, hud.WeaponBar1!.GetComponent<Image>()!.Sprite);
        Assert.Equal(Holdout.Game.Items.Items.Default.ItemList[pistol].ItemImage, hud.WeaponBar2!.GetComponent<Image>()!.Sprite);
        // An id beyond the catalogue shows as empty instead of failing.
        Assert.Equal(hud.NullImage, hud.WeaponBar0!.GetComponent<Image>()!.Sprite);
        // The sprites above are compared by name or reference alone, so this checks that the empty
        // image can really be found among the host's sprites.
        Assert.True(play.Host.Sprites.Contains(hud.NullImage!));
    }

    private static float Along(Node node) => node.GetComponent<RectTransform>()!.AnchoredPosition.X;

    [Fact]
    public void The_marker_glides_to_the_chosen_slot_at_500_units_a_second_and_is_away_while_nothing_is_in_the_hand()
    {
        // The slots must hold weapons, as the marker is hidden over an empty one. Its first
        // appearance jumps straight to the slot. After that it covers 500 * 0.1 = 50 units in the
        // first step and stops exactly on slot 2 in the second; the 0.05 s step toward slot 0
        // covers 25.
        var hud = Hud;
        (play.Me.Weapon1, play.Me.Weapon2, play.Me.Weapon0) = (ItemCatalogue.Default.IdOf("手枪"), ItemCatalogue.Default.IdOf("猎枪"), ItemCatalogue.Default.IdOf("棒球棍"));
        play.Me.CurChooseWeapon = 1;
        play.Frame();
        float slot1 = Along(hud.WeaponBar1!), slot2 = Along(hud.WeaponBar2!), slot0 = Along(hud.WeaponBar0!);
        Assert.Equal(slot1, Along(hud.WeaponChooseBar!));
        Assert.True(hud.WeaponChooseBar!.ActiveSelf);

        play.Me.CurChooseWeapon = 2;
        play.Frame(1, 0.1f);
        Assert.Equal(slot1 + 50f, Along(hud.WeaponChooseBar!), 3);
        play.Frame(1, 0.1f);
        Assert.Equal(slot2, Along(hud.WeaponChooseBar!));

        play.Me.CurChooseWeapon = 0;
        play.Frame(1, 0.05f);
        Assert.Equal(slot2 + 25f, Along(hud.WeaponChooseBar!), 3);
        play.Me.CurChooseWeapon = -1;
        play.Frame();
        Assert.False(hud.WeaponChooseBar.ActiveSelf);
        play.Me.CurChooseWeapon = 14; // a held item
        play.Frame();
        Assert.False(hud.WeaponChooseBar.ActiveSelf);
        // Back in the hand, the marker is on its slot at once rather than gliding from where it went away.
        play.Me.CurChooseWeapon = 0;
        play.Frame(1, 0.01f);
        Assert.True(hud.WeaponChooseBar.ActiveSelf);
        Assert.Equal(slot0, Along(hud.WeaponChooseBar!));
    }

    /// <summary>
    /// The chosen number picks the slot of the same number, and that slot's content decides. With 1
    /// chosen and Weapon1 = 3 the marker shows; with 0 chosen and the same weapon it stays hidden,
    /// since Weapon0 is -1. An item id of 0 counts as a weapon.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, -1, -1, false)]
    [InlineData(1, -1, -1, -1, false)]  // the chosen slot is empty: nothing would fire
    [InlineData(0, -1, 3, -1, false)]
    [InlineData(1, -1, 3, -1, true)]
    [InlineData(2, -1, -1, 5, true)]
    [InlineData(0, 0, -1, -1, true)]
    [InlineData(24, 2, 3, 5, false)]   // a held item is no slot
    public void The_marker_shows_only_over_a_slot_that_holds_the_weapon_in_the_hand(int chosen, int weapon0, int weapon1, int weapon2, bool shown)
    {
        (play.Me.Weapon0, play.Me.Weapon1, play.Me.Weapon2, play.Me.CurChooseWeapon) = (weapon0, weapon1, weapon2, chosen);
        play.Frame();
        Assert.Equal(shown, Hud.WeaponChooseBar!.ActiveSelf);
    }

    /// <summary>
    /// A step covers at most 500 * dt and never passes the target: 0.1 s moves 50 in either
    /// direction, 0.2 s would move 100 but stops at 92, and a dt of 0 leaves the marker in place.
    /// </summary>
    [Theory]
    [InlineData(0f, 92f, 0.1f, 50f)]
    [InlineData(0f, 92f, 0.2f, 92f)]
    [InlineData(92f, 0f, 0.1f, 42f)]
    [InlineData(7f, 7f, 1f, 7f)]
    [InlineData(0f, 92f, 0f, 0f)]
    public void A_glide_step_moves_500_units_a_second_and_lands_exactly(float marker, float target, float dt, float expected) =>
        Assert.Equal(expected, SelectionGlide.Step(marker, target, dt), 3);

    /// <summary>
    /// Stored ranks count from 0 and are shown plus one, so 4 reads as 5. The zombie rank alone
    /// decides whether the text is still loading: a known player rank of 3 changes nothing while it
    /// is -1. An unknown player rank beside a known zombie rank reads as 0.
    /// </summary>
    [Theory]
    [InlineData(3d, -1d, "加载中")]
    [InlineData(-1d, -1d, "加载中")]
    [InlineData(0d, 4d, "当前击杀玩家数：2排名:1\n当前击杀丧尸数：7排名:5")]
    [InlineData(-1d, 0d, "当前击杀玩家数：2排名:0\n当前击杀丧尸数：7排名:1")]
    public void The_ranking_window_shows_one_based_ranks_once_the_zombie_rank_is_known(double pvp, double pve, string expected)
    {
        (play.Me.KillPlayer, play.Me.KillAi) = (2, 7);
        (PlatformRankList.SelfPVPRanking, PlatformRankList.SelfPVERanking) = (pvp, pve);
        try
        {
            // The window is opened first so that its text is refreshed. The ranks are static and
            // go back to -1, the unknown value, even if the assertion fails.
            Hud.RankingWindow!.SetActive(true);
            play.Frame();
            Assert.Equal(expected, TextOf(Hud.PVPRankingText));
        }
        finally
        {
            (PlatformRankList.SelfPVPRanking, PlatformRankList.SelfPVERanking) = (-1, -1);
        }
    }

    [Fact]
    public void At_half_the_world_the_player_marker_is_at_the_map_centre_and_a_box_marker_at_100_100_from_its_corner_on_the_same_spot()
    {
        play.Frame();
        var hud = Hud;
        Assert.Equal(System.Numerics.Vector2.Zero, hud.MapPos!.GetComponent<RectTransform>()!.AnchoredPosition);

        // Three pairs are passed with a count of 2, and the count decides: the third pair gets no
        // marker.
        hud.UpdatePurificationBoxInMap([new Pair<int, int>(500, 500), new Pair<int, int>(0, 0), new Pair<int, int>(1, 1)], 2);
        var parent = hud.PurificationBoxObjParent!;
        Assert.Equal(2, parent.ChildCount);
        var box = parent.Child(0)!;
        // Screen y grows downward, so world z = L/2 is 100 units up from the bottom corner.
        Assert.Equal(new System.Numerics.Vector2(100f, -100f), box.GetComponent<RectTransform>()!.AnchoredPosition);
        // The two markers are anchored differently, the player's at the map centre and the box's
        // at a corner, so their positions can be compared only as laid-out rectangles on the same
        // 1280 by 720 screen.
        var onScreen = UiLayout.RectOf(box, 1280, 720);
        var player = UiLayout.RectOf(hud.MapPos, 1280, 720);
        Assert.Equal(player.X + player.Width / 2, onScreen.X + onScreen.Width / 2, 2);
        Assert.Equal(player.Y + player.Height / 2, onScreen.Y + onScreen.Height / 2, 2);
        // World (0, 0) is the map's bottom-left corner.
        var map = UiLayout.RectOf(play.Host.Find("UI")!.FindChild("HUD/小地图/地图")!, 1280, 720);
        var origin = UiLayout.RectOf(parent.Child(1)!, 1280, 720);
        Assert.Equal((map.X, map.Bottom), (origin.X + origin.Width / 2, origin.Y + origin.Height / 2));

        // The next list replaces the markers.
        hud.UpdatePurificationBoxInMap([], 0);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void A_purification_box_list_from_the_server_places_its_boxes_on_the_minimap()
    {
        play.Frame();
        // Goes through the wire form and the parser, which also covers the step from the message
        // to the map. A coordinate is scaled by 200 / 1000, so (250, 750) lands at (50, -150) and
        // (900, 100) at (180, -20), with z negated because up is negative.
        var payload = new PurificationBoxList([(250, 750), (900, 100)], 9).ToPayload();
        play.Online.ParseCommand(ServerHead.PurificationBoxList, payload, payload.Length);
        var parent = Hud.PurificationBoxObjParent!;
        Assert.Equal(2, parent.ChildCount);
        Assert.Equal(new System.Numerics.Vector2(50f, -150f), parent.Child(0)!.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(180f, -20f), parent.Child(1)!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void The_player_marker_points_along_the_heading()
    {
        // The heading is shown by choosing another arrow sprite. Angles are taken modulo a full
        // turn, so 360 equals 0 and -90 equals 270, while 0 and 90 must differ or the first
        // assertion would prove nothing.
        play.Me.Rotation = 90f;
        play.Frame();
        Assert.Equal(HudIcons.Arrow(90f), Hud.MapPos!.GetComponent<Image>()!.Sprite);
        Assert.NotEqual(HudIcons.Arrow(0f), HudIcons.Arrow(90f));
        Assert.Equal(HudIcons.Arrow(0f), HudIcons.Arrow(360f));
        Assert.Equal(HudIcons.Arrow(270f), HudIcons.Arrow(-90f));
    }

    [Fact]
    public void Steady_frames_with_every_hud_text_showing_allocate_nothing()
    {
        var me = play.Me;
        (me.HP, me.MaxHP, me.Hunger, me.MaxHunger, me.Money, me.Level, me.Exp) = (80, 100, 50, 100, 300, 3, 5);
        (me.Weapon1, me.Weapon2, me.CurChooseWeapon, me.KillAi) = (ItemCatalogue.Default.IdOf("手枪"), -1, 2, 4);
        // A known zombie rank gets the ranking text past its loading state, so the longer text is
        // covered as well.
        PlatformRankList.SelfPVERanking = 3;
        try
        {
            // The nine chunks around the player are there, so streaming asks for nothing more.
            play.Frame();
            // The player at (500, 500) stands in chunk 5 of each axis, so 4 to 6 covers that chunk
            // and its eight neighbours. The 70 frames after this give the world 1.4 s to finish,
            // which is asserted before measuring.
            for (int cz = 4; cz <= 6; cz++)
                for (int cx = 4; cx <= 6; cx++) play.Deliver(cx, cz);
            play.Frame(70, 0.02f);
            Assert.True(WorldGenerator.finish);
            // The ranking and attribute windows are opened and the clock is set before measuring,
            // so that their texts are refreshed within the measured frames.
            Hud.RankingWindow!.SetActive(true);
            play.Host.Find("UI")!.Child("属性界面")!.SetActive(true);
            play.Host.Find("天气系统")!.GetComponent<WeatherSystem>()!.CurTime = 600;
            // The marker glides to its slot first; after that nothing the HUD shows changes.
            for (int i = 0; i < 60; i++) play.Host.Tick(1f / 60f);
            long allocated = Allocations.Least(() =>
            {
                // Two seconds at 60 frames a second with unchanged values. Any string built again
                // although its number stayed the same would count as an allocation here.
                for (int i = 0; i < 120; i++) play.Host.Tick(1f / 60f);
            });
            Assert.Equal(0, allocated);
            // Confirms that the HUD was filled in, since one that did no work would allocate
            // nothing either.
            Assert.Equal("等级:3", Hud.LevelText!.Content);
        }
        finally
        {
            PlatformRankList.SelfPVERanking = -1;
        }
    }
}
