/*
 * Feeds PlayerShot and PlayerMelee messages to a CombatScene and checks what the client plays for
 * them: projectile, muzzle sound and flash, delay bar or swing. The constructor gives the local
 * player a bat in slot 0, a rifle in slot 1 and a pistol in slot 2, with slot 1 selected. A test
 * that needs the bat therefore changes the selection and steps a frame first, because the hand
 * follows the selection only when a frame runs.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Physics;
using Holdout.Game.Combat;
using Holdout.Game.UI;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>The shots and swings the server announces, played for whoever made them.</summary>
public sealed class ShotTests : IDisposable
{
    private const int Other = 7;
    private readonly CombatScene s = new();

    public ShotTests()
    {
        s.AddPlayer(Other, -30f, -40f, choose: 1, weapon1: Rifle);
        s.Arm(1, weapon0: Bat, weapon1: Rifle, weapon2: Pistol);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Seconds set on the three bars in the order DelaySlider1 to DelaySlider3; a bar not started
    /// reads 0.
    /// </summary>
    private float[] BarTimes() =>
        [.. new[] { s.Attack.DelaySlider1, s.Attack.DelaySlider2, s.Attack.DelaySlider3 }.Select(n => n!.GetComponent<timer>()!.SetTime)];

    /// <summary>
    /// Counts active nodes only, so a flash that is switched off but still in the scene is left
    /// out.
    /// </summary>
    private int Flashes() => s.Host.FindAll("枪口火光").Count(n => n.ActiveInHierarchy);

    [Fact]
    public void A_remote_players_shot_shows_sound_flash_and_projectile_but_starts_no_bar_and_reports_nothing()
    {
        var muzzle = s.HandOf(Other)!.Child("开火口")!;
        int plays = muzzle.GetComponent<AudioSource>()!.PlayCount;
        s.Receive(new PlayerShot(Other, -29f, -39f, 90f, Rifle, 800, 1));
        Assert.Equal(plays + 1, muzzle.GetComponent<AudioSource>()!.PlayCount);
        var shot = Assert.Single(s.Flying());
        Assert.Equal(("Ammo", Rifle, false), (shot.Node.Tag, shot.AmmoType, shot.ismyplayershoot));
        // X and Z come from the message, while the height is taken from the shooter's muzzle.
        Assert.Equal(new Vector3(-29f, muzzle.Position.Y, -39f), shot.Node.Position);
        Assert.Equal(90f, shot.Yaw);
        Assert.Equal(1, Flashes());
        Assert.Equal([0f, 0f, 0f], BarTimes());
    }

    [Theory]
    [InlineData(1, 0)] // slot 1: DelaySlider1
    [InlineData(2, 1)] // slot 2: DelaySlider2
    [InlineData(0, 2)] // slot 0, the melee slot: DelaySlider3
    [InlineData(5, -1)] // anything else: no bar
    public void The_local_players_shot_reports_its_hits_and_starts_the_bar_of_its_slot(int slot, int bar)
    {
        s.Receive(new PlayerShot(Me, -39f, -39f, 0f, Rifle, 1500, slot));
        Assert.True(Assert.Single(s.Flying()).ismyplayershoot);
        // The message carries milliseconds and the bar seconds: 1500 for slot 2 gives [0, 1.5, 0].
        // A bar of -1 leaves three zeros, though the projectile still flies.
        var expected = new float[3];
        if (bar >= 0) expected[bar] = 1.5f;
        Assert.Equal(expected, BarTimes());
    }

    [Fact]
    public void A_shooter_without_a_muzzle_in_hand_or_without_a_node_shows_nothing_and_an_unknown_type_is_logged()
    {
        // The bat has no muzzle, and the frame is needed to put it in the hand before the shot
        // arrives.
        s.Me3.CurChooseWeapon = 0;
        s.Frame();
        s.Receive(new PlayerShot(Me, -39f, -39f, 0f, Rifle, 500, 0));
        s.Receive(new PlayerShot(99, -39f, -39f, 0f, Rifle, 500, 1));
        Assert.Empty(s.Flying());
        Assert.Equal([0f, 0f, 0f], BarTimes());

        // Melee ids have no projectile, and ids past the list are beyond it.
        s.Receive(new PlayerShot(Other, -29f, -39f, 0f, Bat, 500, 1));
        s.Receive(new PlayerShot(Other, -29f, -39f, 0f, 999, 500, 1));
        Assert.Empty(s.Flying());
        // One line for each of the two messages refused above.
        Assert.Equal(2, s.Scene.Client.Lines.Count(l => l.Contains("弹种", StringComparison.Ordinal)));
    }

    [Fact]
    public void Projectiles_are_reused_once_done_so_steady_shooting_makes_no_new_nodes()
    {
        for (int i = 0; i < 3; i++) s.Receive(new PlayerShot(Other, -29f, -39f, 0f, Pistol, 500, 1));
        // Read after the first three shots, so an equal count at the end shows that the second
        // three came from the pool.
        int made = s.Attack.Pool.Made;
        // A pistol's round is out of its 25 m range after 0.6 s; the flashes go sooner.
        s.Frame(0.05f, 16);
        Assert.Empty(s.Flying());
        for (int i = 0; i < 3; i++) s.Receive(new PlayerShot(Other, -29f, -39f, 0f, Pistol, 500, 1));
        Assert.Equal(3, s.Flying().Count);
        Assert.Equal(made, s.Attack.Pool.Made);
    }

    [Fact]
    public void A_swing_plays_only_while_the_swinger_holds_the_melee_slot()
    {
        s.Receive(new PlayerMelee(Me, 600));
        s.Frame();
        // The rifle is in hand here. The pattern also yields false when the child has no
        // NearAttack at all, so a gun passes without a null error.
        Assert.False(s.HandOf(Me)!.Child(0).GetComponent<NearAttack>() is { Attack: true });
        Assert.Equal([0f, 0f, 0f], BarTimes());
        Assert.False(s.PlayerNode(Me)!.Child("角色模型")!.GetComponent<Animator>()!.IsInState(AttackAnimator.CharacterState));

        // A swing for a player the roster lacks is ignored as well.
        s.Receive(new PlayerMelee(99, 600));
    }

    [Fact]
    public void The_local_swing_starts_the_melee_bar_and_opens_the_hit_window_for_the_swing_state_only()
    {
        s.Me3.CurChooseWeapon = 0;
        s.Frame();
        var blade = s.HandOf(Me)!.Child(0);
        var volume = blade.GetComponent<BoxCollider>()!;
        // No frame runs between this message and the checks below: the request flag and the bar
        // are set as the message is handled, and the animation starts with the next frame.
        s.Receive(new PlayerMelee(Me, 600));
        var near = blade.GetComponent<NearAttack>()!;
        Assert.True(near.Attack && near.ismyplayerAttack);
        Assert.Equal(0.6f, BarTimes()[2]);

        s.Frame();
        // The frame has used up the request; left set, it would ask for the swing again. The
        // animator's own Attack flags are checked below for the same reason.
        Assert.False(near.Attack);
        Assert.True(blade.Child("线")!.ActiveSelf);
        Assert.True(blade.GetComponent<Animator>()!.IsInState(AttackAnimator.WeaponState));
        Assert.True(volume.Enabled);
        Assert.False(blade.GetComponent<Animator>()!.GetBool("Attack"));
        var body = s.PlayerNode(Me)!.Child("角色模型")!.GetComponent<Animator>()!;
        Assert.True(body.IsInState(AttackAnimator.CharacterState));
        Assert.False(body.GetBool("Attack"));

        // The swing plays once: past its length the window closes and the trail hides.
        s.Frame(0.05f, 8);
        Assert.False(blade.GetComponent<Animator>()!.IsInState(AttackAnimator.WeaponState));
        Assert.False(volume.Enabled);
        Assert.False(blade.Child("线")!.ActiveSelf);
    }

    [Fact]
    public void A_remote_swing_plays_without_reporting_and_starts_no_bar()
    {
        s.AddPlayer(8, -44f, -40f, choose: 0, weapon0: Axe);
        // Two frames: the roster makes the node in the first, and the hand has its model by the
        // second. Without them there would be no blade to swing.
        s.Frame(1f / 60f, 2);
        s.Receive(new PlayerMelee(8, 900));
        var near = s.HandOf(8)!.Child(0).GetComponent<NearAttack>()!;
        Assert.True(near.Attack);
        Assert.False(near.ismyplayerAttack);
        Assert.Equal([0f, 0f, 0f], BarTimes());
    }
}
