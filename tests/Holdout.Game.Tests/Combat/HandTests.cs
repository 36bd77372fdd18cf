using Holdout.Game.Combat;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>The model in each player's hand, following the selection the server reports.</summary>
public sealed class HandTests : IDisposable
{
    private readonly CombatScene s = new();

    public void Dispose() => s.Dispose();

    private string? Held(int id) => s.HandOf(id)?.Name;

    [Fact]
    public void Selection_one_then_the_empty_hand_then_one_again_shows_the_same_gun_again()
    {
        s.Arm(1, weapon1: Rifle);
        Assert.Equal("猎枪", Held(Me));
        Assert.NotNull(s.HandOf(Me)!.Child("开火口"));
        Assert.Equal((1, Rifle), (s.Me3.curWeaponobj, s.Me3.curChooseWeaponID));

        s.Me3.CurChooseWeapon = -1;
        s.Frame();
        Assert.Null(s.HandOf(Me));
        Assert.Equal(0, s.PlayerNode(Me)!.Child("当前武器")!.ChildCount);
        Assert.Equal((-1, -1), (s.Me3.curWeaponobj, s.Me3.curChooseWeaponID));

        s.Me3.CurChooseWeapon = 1;
        s.Frame();
        Assert.Equal("猎枪", Held(Me));
    }

    [Fact]
    public void Switching_between_two_slots_that_hold_the_same_gun_keeps_the_model_and_another_gun_replaces_it_in_the_same_frame()
    {
        s.Arm(1, weapon1: Pistol, weapon2: Pistol);
        var first = s.HandOf(Me);
        s.Me3.CurChooseWeapon = 2;
        s.Frame();
        Assert.Same(first, s.HandOf(Me));

        s.Me3.Weapon2 = Rifle;
        s.Scene.Frame(1, 0f);
        // The new model is the hand's only child at once; the old one is gone by the end of the frame.
        Assert.Equal(1, s.PlayerNode(Me)!.Child("当前武器")!.ChildCount);
        Assert.Equal("猎枪", Held(Me));
        Assert.True(first!.IsDestroyed);
    }

    [Theory]
    [InlineData(24, "砍刀", 2)] // item 2 held as an item
    [InlineData(84, "榴弹发射器", 8)]
    public void A_selection_ending_in_4_holds_the_item_of_its_tens(int selection, string name, int item)
    {
        s.Arm(selection);
        Assert.Equal(name, Held(Me));
        Assert.Equal((selection, item), (s.Me3.curWeaponobj, s.Me3.curChooseWeaponID));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(-6)] // the remainder keeps the sign: a negative value never names an item
    [InlineData(7)]
    public void Other_selections_leave_the_hand_as_it_was(int selection)
    {
        s.Arm(1, weapon1: Rifle);
        var before = s.HandOf(Me);
        s.Me3.CurChooseWeapon = selection;
        s.Frame(1f / 60f, 3);
        Assert.Same(before, s.HandOf(Me));
        Assert.Equal((1, Rifle), (s.Me3.curWeaponobj, s.Me3.curChooseWeaponID));
    }

    [Fact]
    public void The_local_players_melee_weapon_reports_its_hits_and_a_remote_players_does_not()
    {
        s.AddPlayer(7, -36f, -40f, choose: 0, weapon0: Axe);
        s.Arm(0, weapon0: Bat);
        var mine = s.HandOf(Me)!.Child(0).GetComponent<NearAttack>()!;
        var theirs = s.HandOf(7)!.Child(0).GetComponent<NearAttack>()!;
        Assert.Equal((true, Bat), (mine.ismyplayerAttack, mine.WeaponID));
        Assert.False(theirs.ismyplayerAttack);
        // At rest the hit volume is off and the trail hidden.
        Assert.False(s.HandOf(Me)!.Child(0).GetComponent<Holdout.Engine.Physics.BoxCollider>()!.Enabled);
        Assert.False(s.HandOf(Me)!.Child(0).Child("线")!.ActiveSelf);
    }

    [Fact]
    public void A_player_whose_node_is_not_there_yet_gets_the_model_once_it_is()
    {
        s.AddPlayer(8, -38f, -42f, choose: 2, weapon2: Pistol);
        // The roster makes the node during this frame's pass; the hand follows by the next.
        s.Frame(1f / 60f, 2);
        Assert.Equal("手枪", Held(8));
        Assert.Equal((2, Pistol), (s.Scene.Roster.PlayerList[8].curWeaponobj, s.Scene.Roster.PlayerList[8].curChooseWeaponID));
    }
}
