using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>Moving faster than walking, or through walls: the report is not taken, its sender is told where it still stands, no one hears it.</summary>
public sealed partial class CheatingClientTests
{
    internal static readonly Cheat[] MovementCases =
    [
        new("移动: 一步瞬移到地图另一头", world =>
        {
            var (c, id) = world.Enter("甲", 20, 20);
            var (near, _) = world.Enter("乙", 22, 20);
            near.Sync();
            world.Wait(30); // however long it stood still first
            c.Report(id, 120, 110);
            AssertSentBack(c.Sync(), id, 20, 20);
            Assert.Equal((20f, 20f), world.Server.PositionOf(id));
            Assert.DoesNotContain(ServerHead.PlayerSyncMove, Heads(near.Sync()));
            Assert.Equal(1, world.Server.Metrics.RefusedOf(Refusal.MoveTooFar));
        }),
        new("移动: 一连串快速的小跳", world =>
        {
            var (c, id) = world.Enter("甲", 20, 20);
            // A metre every 50 ms is ten times walking: the burst goes, then each hop beyond the walk is sent back.
            for (int i = 1; i <= 40; i++)
            {
                world.Wait(0.05);
                c.Report(id, 20 + i, 20);
                c.Sync();
            }
            var (x, _) = world.Server.PositionOf(id)!.Value;
            Assert.InRange(x, 20f, 20 + 2.5f + 2 * 1.25f * 2f);
            Assert.True(world.Server.Metrics.RefusedOf(Refusal.MoveTooFar) >= 30);
        }),
        new("移动: 三步短跳绕过墙", world =>
        {
            // A wall across the way, two cells long; the other side is 2 m off as the crow flies, 5 m round the wall's end.
            world.Wall(30, 19);
            world.Wall(30, 20);
            var (c, id) = world.Enter("甲", 29, 19.5f);
            c.Report(id, 29.3f, 21.3f);
            c.Report(id, 30.7f, 21.3f);
            c.Report(id, 31, 19.5f);
            c.Sync();
            var (x, _) = world.Server.PositionOf(id)!.Value;
            Assert.True(x < 30, $"round the wall at once, to x = {x}");
        }),
        new("移动: 直接穿过墙", world =>
        {
            world.Wall(30, 20);
            var (c, id) = world.Enter("甲", 29.2f, 20);
            world.Wait(5);
            c.Report(id, 30.8f, 20);
            AssertSentBack(c.Sync(), id, 29.2f, 20);
            Assert.Equal(1, world.Server.Metrics.RefusedOf(Refusal.MoveBlocked));
        }),
        new("移动: 瞬移到远处的战利品箱取物", world =>
        {
            var box = world.OnLoop(() => world.Server.LootBoxes.Boxes.MaxBy(b => Math.Abs(b.X - 10) + Math.Abs(b.Z - 10))!);
            Assert.True(box.X + box.Z > 60, "a box far from the player");
            var (c, id) = world.Enter("甲", 10, 10);
            c.Report(id, box.X + 1, box.Z);
            c.Send(ClientHead.LootBoxQuery, new LootBoxQuery(id, box.Id).ToPayload());
            var got = c.Sync();
            Assert.DoesNotContain(ServerHead.LootBoxItems, Heads(got));
            Assert.Equal((10f, 10f), world.Server.PositionOf(id));
        }),
    ];

    /// <summary>The sender was told to stand where the server still has it.</summary>
    private static void AssertSentBack(List<(int Head, byte[] Payload)> got, int id, float x, float z)
    {
        var told = All<PlayerPosition>(got, ServerHead.PlayerPosition, PlayerPosition.TryRead);
        Assert.Contains(new PlayerPosition(id, x, z), told);
    }
}
