/*
 * Drives the local player's weapon controls in a CombatScene and checks the FireReport and
 * WeaponSelect messages that leave the client. A test arms the player, clears the sends so far,
 * acts on s.Attack directly or through keys, pointer and HUD button, and reads the sends back,
 * with frames run wherever timing or input needs them. Clearing has to follow arming, so that only
 * the action's own messages are counted. Firing is paced by elapsed frame time, so the frame
 * lengths and counts are part of the expected values.
 */
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Protocol.ClientMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>The fire button's cadence, what a fire report carries, and the slot requests, with the client's sends read back.</summary>
public sealed class FiringTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no timer, weapon or queued message
    /// carries over from one case to the next.
    /// </summary>
    private readonly CombatScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>The frames (1-based) among n on which a fire report went out.</summary>
    private List<int> FiringFrames(int n, float dt)
    {
        var frames = new List<int>();
        for (int i = 1; i <= n; i++)
        {
            s.Frame(dt);
            // Reading takes the reports out of the scene. If they stayed, the frames after the
            // first shot would be listed too, giving 5, 6, 7 in place of 5, 10, 15.
            if (s.Sent<FireReport>().Count > 0) frames.Add(i);
        }
        return frames;
    }

    /// <summary>
    /// Four frames come to 0.12 s and five to 0.15 s, so the expected list rests on an interval
    /// that the fourth frame has not reached and the fifth has.
    /// </summary>
    [Fact]
    public void Held_at_frames_of_30_ms_the_button_fires_every_fifth_frame_and_nothing_after_release()
    {
        s.Arm(1, weapon1: Rifle);
        // Starts the count from zero; time already built up would bring the first shot forward, as
        // the next test shows.
        s.Attack.delayTime = 0;
        s.ClearSent();
        s.Attack.StartFire(true);
        Assert.Equal([5, 10, 15, 20], FiringFrames(20, 0.03f));

        // The 40 frames are 1.2 s, room for eight more shots if the release were missed.
        s.Attack.StartFire(false);
        Assert.Empty(FiringFrames(40, 0.03f));
    }

    /// <summary>
    /// Time builds up with the button raised too, so the press finds the interval already over and
    /// fires on frame 1, then on 1 + 5 = 6 and 6 + 5 = 11. The long pause earns one immediate shot,
    /// not a burst.
    /// </summary>
    [Fact]
    public void A_press_after_a_pause_fires_on_the_next_frame_and_then_keeps_the_cadence()
    {
        s.Arm(1, weapon1: Rifle);
        s.Frame(0.03f, 34); // about a second with the button up
        s.ClearSent();
        s.Attack.StartFire(true);
        Assert.Equal([1, 6, 11], FiringFrames(11, 0.03f));
    }

    /// <summary>
    /// The two headings differ (10 and 37.25), so the report shows which one was read. Fire is
    /// called with no frame in between, so the muzzle position taken beforehand is still the one
    /// used; the 0.011 tolerance allows for coordinates rounded to centimetres.
    /// </summary>
    [Fact]
    public void A_gun_fires_from_its_muzzle_with_the_heading_faced_now_not_the_last_reported_and_the_selection()
    {
        s.Arm(2, weapon1: Pistol, weapon2: Rifle);
        s.Me3.Rotation = 10f;
        s.Me3.SyncRotation = 37.25f;
        var muzzle = s.HandOf(Me)!.Child("开火口")!.Position;
        s.ClearSent();
        s.Attack.Fire();
        var report = Assert.Single(s.Sent<FireReport>());
        Assert.Equal(Me, report.Id);
        Assert.Equal(muzzle.X, report.X, 0.011f);
        Assert.Equal(muzzle.Z, report.Z, 0.011f);
        Assert.Equal(37.25f, report.Rotation, 0.001f);
        Assert.Equal(2, report.CurChooseWeapon);
    }

    [Fact]
    public void A_melee_weapon_fires_from_where_the_record_says_the_player_stands_not_from_the_hand()
    {
        s.Arm(0, weapon0: Bat);
        s.Me3.PosX = 12.34f;
        s.Me3.PosZ = -5.67f;
        s.ClearSent();
        s.Attack.Fire();
        var report = Assert.Single(s.Sent<FireReport>());
        Assert.Equal((12.34f, -5.67f, 0), (report.X, report.Z, report.CurChooseWeapon));
    }

    /// <summary>
    /// A rifle sits in slot 1 in both cases, so owning a gun is not enough: the selection decides.
    /// The button is held for 0.5 s, over three firing intervals.
    /// </summary>
    [Theory]
    [InlineData(-1)] // the empty hand
    [InlineData(24)] // an item held that has no muzzle (the machete as an item)
    public void Nothing_is_sent_for_an_empty_hand_or_a_hand_without_a_muzzle(int selection)
    {
        s.Arm(selection, weapon1: Rifle);
        // Checks that the two cases differ as meant: -1 leaves no model in the hand, while 24 puts
        // one there.
        Assert.NotEqual(selection == -1, s.HandOf(Me) != null);
        s.ClearSent();
        s.Attack.StartFire(true);
        s.Frame(0.05f, 10);
        Assert.Empty(s.Sent<FireReport>());
    }

    /// <summary>
    /// A weapon of -1 marks an empty slot, and an expected null means no request. 65537 is 65536 +
    /// 1, so its low 16 bits give 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, -1, -1, null)]
    [InlineData(1, -1, Rifle, -1, (short)1)]
    [InlineData(2, Bat, Rifle, -1, null)]
    [InlineData(2, -1, -1, Pistol, (short)2)]
    [InlineData(0, Bat, -1, -1, (short)0)]
    [InlineData(0, -1, Rifle, Pistol, null)]
    [InlineData(3, Bat, Rifle, Pistol, null)]
    [InlineData(-1, Bat, Rifle, Pistol, null)]
    [InlineData(65537, -1, Rifle, -1, (short)1)] // taken as a 16-bit number: slot 1
    public void A_slot_button_asks_for_its_slot_only_when_the_slot_holds_a_weapon(int slot, int w0, int w1, int w2, short? expected)
    {
        s.Arm(-1, w0, w1, w2);
        s.ClearSent();
        s.Attack.WeaponChange(slot);
        var sent = s.Sent<WeaponSelect>();
        if (expected == null) Assert.Empty(sent);
        else Assert.Equal(new WeaponSelect(Me, expected.Value), Assert.Single(sent));
        // The hand waits for the server's word.
        s.Frame();
        Assert.Null(s.HandOf(Me));
    }

    [Fact]
    public void The_keys_1_2_and_3_ask_for_the_two_guns_and_the_melee_weapon()
    {
        s.Arm(-1, Bat, Rifle, Pistol);
        s.ClearSent();
        // A frame after each tap lets the keys be handled one at a time, which fixes the order of
        // the requests; the third key maps to slot 0.
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 })
        {
            s.Host.Input.TapKey(key);
            s.Frame();
        }
        Assert.Equal([1, 2, 0], s.Sent<WeaponSelect>().Select(m => (int)m.Slot));
    }

    [Fact]
    public void The_fire_button_the_space_bar_and_a_mouse_press_on_the_world_fire_but_a_press_on_a_widget_does_not()
    {
        s.Arm(1, weapon1: Rifle, weapon2: Pistol);
        var fire = s.Host.Find("UI/HUD/开火")!.GetComponent<Button>()!;
        int Fired(Action press, Action release)
        {
            // Half a second with nothing pressed lets the interval run out, so the next press
            // fires at once. With 0.05 s frames a shot then comes about every third frame: 1, 4, 7
            // and 10, the lower end of the accepted 4 to 6.
            s.Frame(0.05f, 10);
            s.ClearSent();
            press();
            s.Frame(0.05f, 10);
            release();
            s.Frame(0.05f, 4);
            return s.Sent<FireReport>().Count;
        }

        Assert.InRange(Fired(fire.Hold, fire.Release), 4, 6);
        Assert.InRange(Fired(() => s.Host.Input.KeyDown(Key.Space), () => s.Host.Input.KeyUp(Key.Space)), 4, 6);
        // Guards the next check: a widget at this point would take the press.
        Assert.Null(s.Host.Ui.HitTest(640, 300).Hit);
        Assert.InRange(Fired(() => s.Host.Input.Pointer(PointerAction.Down, 640, 300), () => s.Host.Input.Pointer(PointerAction.Up, 640, 300)), 4, 6);

        // The middle slot of the weapon bar: a click there chooses the weapon and fires nothing.
        var (hit, _) = s.Host.Ui.HitTest(640, 650);
        Assert.True(hit!.Node.Path.Contains("武器栏", StringComparison.Ordinal), hit.Node.Path);
        Assert.Equal(0, Fired(() => s.Host.Input.Pointer(PointerAction.Down, 640, 650), () => s.Host.Input.Pointer(PointerAction.Up, 640, 650)));
        // Still readable here because Fired clears before the press and afterwards reads only fire
        // reports.
        Assert.Equal(new WeaponSelect(Me, 2), Assert.Single(s.Sent<WeaponSelect>()));
    }

    /// <summary>
    /// Slot 2 holds a pistol and a rifle is in hand, so without the focused field both keys would
    /// have sent something.
    /// </summary>
    [Fact]
    public void Keys_typed_into_a_focused_text_field_neither_fire_nor_choose_a_weapon()
    {
        s.Arm(1, Bat, Rifle, Pistol);
        var field = Holdout.Game.Scenes.UiKit.Input(s.Host.Find("UI/HUD")!, "聊天", "", Holdout.Game.Scenes.Place.At(0.5f, 0f, 0, 40, 300, 40));
        s.Frame();
        field.Focus();
        s.ClearSent();
        s.Host.Input.KeyDown(Key.Space);
        s.Host.Input.TapKey(Key.D2);
        s.Frame(0.05f, 10);
        s.Host.Input.KeyUp(Key.Space);
        Assert.Empty(s.Sent<FireReport>());
        Assert.Empty(s.Sent<WeaponSelect>());
    }
}
