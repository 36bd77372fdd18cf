using System.Diagnostics.CodeAnalysis;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Server.Tests;

/// <summary>
/// Swaps at a loot box that no honest client asks for: a weapon into a slot that is no slot, one that is
/// not in the box, from afar, or for another player. None may pull a weapon out of a hand into the box,
/// make one, or change anybody's hand.
/// </summary>
public sealed partial class CheatingClientTests
{
    private static readonly int Machete = ItemCatalogue.Default.IdOf("砍刀"), HuntingRifle = ItemCatalogue.Default.IdOf("猎枪");

    [SuppressMessage("Style", "IDE0052", Justification = "Gathered by reflection into the theory of CheatingClientTests.cs")]
    private static readonly Cheat[] StockCases =
    [
        new("拿取: 把箱中的步枪放进不存在的第 3 栏换出手枪", w => SwapGetsNowhere(w, HuntingRifle, 3, inBox: true, asker: Asker.Self, standOff: 1)),
        new("拿取: 把箱中的步枪放进近战栏换出球棒", w => SwapGetsNowhere(w, HuntingRifle, 0, inBox: true, asker: Asker.Self, standOff: 1)),
        new("拿取: 用箱中没有的砍刀换出球棒", w => SwapGetsNowhere(w, Machete, 0, inBox: false, asker: Asker.Self, standOff: 1)),
        new("拿取: 站在 10 米外用砍刀换出球棒", w => SwapGetsNowhere(w, Machete, 0, inBox: true, asker: Asker.Self, standOff: 10)),
        new("拿取: 以别的玩家的 ID 换出他的球棒", w => SwapGetsNowhere(w, Machete, 0, inBox: true, asker: Asker.Victim, standOff: 1)),
    ];

    private enum Asker
    {
        Self,
        Victim,
    }

    /// <summary>
    /// A player holding a bat, a pistol and its bat in hand, and a second one beside the box with the same,
    /// before a box holding a can (and the weapon, when <paramref name="inBox"/>); the swap asked for gets
    /// nowhere: the box, both players' slots and hands are as they were.
    /// </summary>
    private static void SwapGetsNowhere(ManualWorld world, int weapon, short slot, bool inBox, Asker asker, float standOff)
    {
        var box = world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
        int can = ItemCatalogue.Default.IdOf("罐头");
        world.OnLoop(() =>
        {
            box.Contents.Clear();
            box.Contents.Add(can);
            if (inBox) box.Contents.Add(weapon);
        });
        var (c, id) = world.Enter("换武器的", box.X + standOff, box.Z);
        var (_, victim) = world.Enter("旁边的", box.X, box.Z + 1);
        foreach (int p in (int[])[id, victim])
            world.OnLoop(() =>
            {
                var progress = world.Server.World.InGame[p].Progress;
                (progress.Weapon0, progress.Weapon1, progress.Weapon2, progress.CurChooseWeapon) = (CombatKit.Bat, CombatKit.Pistol, -1, 0);
            });
        List<int> contents = world.OnLoop(() => box.Contents.ToList());
        c.Sync(); // the other player's arrival
        c.Send(ClientHead.LootBoxTake, new LootBoxTake(asker == Asker.Self ? id : victim, box.Id, weapon, slot).ToPayload());
        Assert.DoesNotContain(c.Sync(), f => f.Head is ServerHead.LootBoxChanged or ServerHead.PlayerInfo);
        Assert.Equal(contents, world.OnLoop(() => box.Contents.ToList()));
        foreach (int p in (int[])[id, victim])
        {
            var progress = world.Progress(p);
            Assert.Equal((CombatKit.Bat, CombatKit.Pistol, -1, 0), (progress.Weapon0, progress.Weapon1, progress.Weapon2, progress.CurChooseWeapon));
        }
    }
}
