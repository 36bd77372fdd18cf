/*
 * Runs melee swings in a CombatScene where the local player holds a bat and a remote one an axe. A
 * test places its targets, Swing plays a server PlayerMelee message over several frames, and the
 * test then reads what the client sent or which hit effects exist. The constructor arms both
 * players before it clears the sent messages, so a test sees only what came after the set-up.
 */
using System.Numerics;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>Melee hits: what enters the weapon's volume while its swing holds it open, reported by the swinger's client.</summary>
public sealed class MeleeTests : IDisposable
{
    private const int Other = 7;
    private readonly CombatScene s = new();

    public MeleeTests()
    {
        s.AddPlayer(Other, -30f, -40f, choose: 0, weapon0: Axe);
        s.Arm(0, weapon0: Bat);
        s.ClearSent();
    }

    public void Dispose() => s.Dispose();

    /// <summary>A point straight ahead of a player's hand, within a bat's reach (the figures face +z).</summary>
    private Vector3 AheadOf(int id) => s.PlayerNode(id)!.Child("当前武器")!.Position + new Vector3(0f, -0.05f, 1.1f);

    /// <summary>
    /// Steps 25 frames of 0.02 s, half a second, so the hit window has opened and closed again
    /// before the caller looks.
    /// </summary>
    private void Swing(int id)
    {
        s.Receive(new PlayerMelee(id, 600));
        s.Frame(0.02f, 25);
    }

    [Fact]
    public void A_swing_reports_an_enemy_it_sweeps_through_once_with_the_weapons_id()
    {
        s.Target("41", "AIEnemy", AheadOf(Me), new Vector3(0.6f, 1.8f, 0.6f));
        Swing(Me);
        Assert.Equal(new MeleeHitEnemy(41, Bat), Assert.Single(s.Sent<MeleeHitEnemy>()));

        // Another swing, another report.
        Swing(Me);
        Assert.Single(s.Sent<MeleeHitEnemy>());
    }

    [Fact]
    public void A_swing_at_nothing_shows_no_hit_not_even_on_the_swingers_own_body()
    {
        Swing(Me);
        Swing(Other);
        Assert.Empty(s.Host.FindAll("击中效果"));
        Assert.Empty(s.SentCombatHeads());
    }

    [Fact]
    public void Nothing_is_reported_while_the_window_is_closed()
    {
        // The target already stands within reach for 40 × 0.02 = 0.8 s, so overlap alone, without
        // a PlayerMelee, must send nothing.
        s.Target("41", "AIEnemy", AheadOf(Me), new Vector3(0.6f, 1.8f, 0.6f));
        s.Frame(0.02f, 40);
        Assert.Empty(s.Sent<MeleeHitEnemy>());
    }

    [Fact]
    public void A_player_in_the_sweep_is_reported_with_the_swinger_and_the_target()
    {
        var target = s.Target("12", "OtherPlayer", AheadOf(Me), new Vector3(0.6f, 1.8f, 0.6f));
        Assert.Equal("OtherPlayer", target.Tag);
        Swing(Me);
        Assert.Equal(new MeleeHitPlayer(Me, Bat, 12), Assert.Single(s.Sent<MeleeHitPlayer>()));
    }

    [Fact]
    public void A_target_whose_name_is_no_id_and_another_players_swing_send_nothing_but_show_the_hit()
    {
        s.Target("僵尸", "AIEnemy", AheadOf(Me), new Vector3(0.6f, 1.8f, 0.6f));
        // This name is a valid id, so only the swinger being remote keeps the hit from being sent.
        s.Target("41", "AIEnemy", AheadOf(Other), new Vector3(0.6f, 1.8f, 0.6f));
        Swing(Me);
        Swing(Other);
        Assert.Empty(s.SentCombatHeads());
        Assert.NotEmpty(s.Host.FindAll("击中效果"));
    }
}
