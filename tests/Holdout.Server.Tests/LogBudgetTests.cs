using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>The budget refusals are logged through: so many lines a window, and a summary by topic of what was held back.</summary>
public sealed class LogBudgetTests
{
    [Fact]
    public void Past_the_budget_lines_are_held_back_and_said_by_topic_once_the_window_is_over()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero));
        var lines = new List<string>();
        var budget = new LogBudget(lines.Add, clock, linesPerWindow: 3, TimeSpan.FromMinutes(1), "测试的");
        string[] topics = ["箱子", "箱子", "商店", "箱子", "商店", "箱子"];
        Assert.Equal([true, true, true, false, false, false], topics.Select(t => budget.Allow(t)));
        Assert.False(budget.Allow());                         // one without a topic counts in the total only

        clock.Advance(TimeSpan.FromSeconds(59));
        budget.Step();
        Assert.Empty(lines);
        clock.Advance(TimeSpan.FromSeconds(1));
        budget.Step();
        Assert.Equal(["另有 4 条测试的记录未写出（每 60 秒最多写 3 条）：箱子 2，商店 1"], lines);

        Assert.True(budget.Allow("箱子"));                    // a new window's allowance
        clock.Advance(TimeSpan.FromMinutes(5));
        budget.Step();
        Assert.Single(lines);                                 // nothing held back, nothing said
    }

    /// <summary>
    /// The world's one budget: a hundred refused loot-box queries write thirty lines, a refusal of another
    /// system in the same minute is held back with them, and the next minute's summary says both.
    /// </summary>
    [Fact]
    public async Task Every_system_logs_its_refusals_through_the_worlds_one_budget()
    {
        await using var world = new ManualWorld(new ServerSettings { TradeRequestsPerSecond = 0 });
        var box = world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
        var (c, id) = world.Enter("窥探", box.X + 10, box.Z);
        for (int i = 0; i < 100; i++) c.Send(ClientHead.LootBoxQuery, new LootBoxQuery(id, box.Id).ToPayload());
        c.Send(ClientHead.MaintainQuery, new MaintainQuery(id, box.X + 10, box.Z).ToPayload()); // no building there
        c.Sync();
        Assert.Equal(GameWorld.RefusalLinesPerMinute, world.Lines.Count(l => l.Contains("战利品箱查询被拒绝", StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Lines, l => l.Contains("维护查询被拒绝", StringComparison.Ordinal));

        world.Clock.Advance(TimeSpan.FromMinutes(1));
        world.Server.RunTicks(1);
        var summary = Assert.Single(world.Lines, l => l.StartsWith("另有", StringComparison.Ordinal));
        Assert.Contains($"另有 {101 - GameWorld.RefusalLinesPerMinute} 条请求被拒绝的记录未写出", summary, StringComparison.Ordinal);
        Assert.Contains($"战利品箱查询 {100 - GameWorld.RefusalLinesPerMinute}", summary, StringComparison.Ordinal);
        Assert.Contains("维护查询 1", summary, StringComparison.Ordinal);
    }
}
