/*
 * Tests the limits on client requests at three depths. The table of heads is compared with the
 * protocol's constants, a live ManualWorld shows which requests a dead player gets answered, and
 * RequestBudget is driven directly with times the test supplies. The last test checks that
 * ServerSettings reports limits out of range. Each test builds its own world, budget or settings,
 * so none depends on another's order.
 */
using System.Reflection;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.Metrics;
using Holdout.Server.Simulation;

namespace Holdout.Server.Tests;

/// <summary>The gate in front of every handler: the class and the rule of the dead of each head, and the budgets of the classes.</summary>
public sealed class RequestGateTests
{
    [Fact]
    public void Every_head_of_the_protocol_has_a_class_and_a_rule_for_the_dead_of_its_own()
    {
        // Reads the int constants by reflection, so a head added to ClientHead without an entry in
        // RequestKinds fails here with no edit to this test. Both sides are sorted and compared as
        // sequences, so a repeated value counts as well as a missing one.
        var heads = typeof(ClientHead).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!).Order();
        Assert.Equal(heads, RequestKinds.Known.Order());
        Assert.Equal((RequestClass.Query, false), RequestKinds.Of(12345)); // a head the protocol does not have
    }

    /// <summary>
    /// The head comes from the message type itself, so a row cannot pair a payload with another
    /// message's head.
    /// </summary>
    private static (int Head, byte[] Payload) Message<T>(T message) where T : struct, IMessage<T> => (T.Head, message.ToPayload());

    /// <summary>
    /// What a dead player may still have served, and what it may not: each row sends one request and looks
    /// for its answer (to the player itself; chat comes back to its sender too).
    /// </summary>
    public static TheoryData<string, bool> WhileDead => new()
    {
        { "respawn", true },
        { "chat", true },
        { "closing a loot box", true },
        { "a chunk", true },
        { "the weather", true },
        { "the map's size", true },
        { "the version", true },
        { "the store", false },
        { "the purification boxes", false },
        { "the airdrop", false },
        { "the flashlight", false },
        { "the daily sign-in", false },
        { "the advertisement reward", false },
        { "a teleport", false },
    };

    [Theory]
    [MemberData(nameof(WhileDead))]
    public async Task A_dead_player_is_served_only_what_the_dead_may_ask(string what, bool served)
    {
        await using var world = new ManualWorld();
        var (c, id) = world.Enter("魂", 20, 20);
        var (_, other) = world.Enter("生者", 60, 60);
        // Set on the loop before the request is sent, so the gate already finds the player dead
        // but still in the game.
        world.OnLoop(() => world.Server.World.InGame[id].Progress.HP = 0);
        // The last arm takes any unmatched name, so a row added to WhileDead without an arm of its
        // own would send a teleport.
        var (request, answer) = what switch
        {
            "respawn" => (Message(new RespawnRequest(id)), ServerHead.RespawnDone),
            "chat" => (Message(new ChatSend(id, "救命")), ServerHead.ChatText),
            "closing a loot box" => (Message(new LootBoxClose(1)), ServerHead.LootBoxClosed),
            "a chunk" => (Message(new ChunkRequest(20, 20, id)), ServerHead.ChunkData),
            "the weather" => (Message(new WeatherQuery()), ServerHead.WeatherState),
            "the map's size" => (Message(new MapSizeQuery()), ServerHead.MapSize),
            "the version" => (Message(new VersionQuery()), ServerHead.GameVersion),
            "the store" => (Message(new StoreQuery()), ServerHead.StoreList),
            "the purification boxes" => (Message(new PurificationBoxQuery()), ServerHead.PurificationBoxList),
            "the airdrop" => (Message(new AirdropQuery()), ServerHead.AirdropPosition),
            "the flashlight" => (Message(new LightToggle(id, true)), ServerHead.PlayerInfo),
            "the daily sign-in" => (Message(new SignInRequest(id)), ServerHead.SignInResult),
            "the advertisement reward" => (Message(new AdRewardClaim(id)), ServerHead.AdRewardResult),
            _ => (Message(new TeleportRequest(id, other)), ServerHead.TeleportResult),
        };
        c.Send(request.Head, request.Payload);
        Assert.Equal(served, c.Sync().Any(m => m.Head == answer));   // the heartbeat of Sync is served too
        // The count tells a refusal from a request that merely went unanswered: a refused row must
        // add exactly one, a served row none.
        Assert.Equal(served ? 0 : 1, world.Server.Metrics.RefusedOf(Refusal.DeadPlayer));
    }

    [Fact]
    public void A_bucket_lets_its_burst_through_at_once_then_its_rate_and_says_each_run_of_refusals_once()
    {
        var budget = new RequestBudget();
        var limit = new RequestLimits.Limit(PerSecond: 2, Burst: 3);
        long t = TimeSpan.FromHours(1).Ticks;
        // Captures the variable t, not its value, so moving t below moves the clock for later
        // calls.
        bool Take(out bool first) => budget.TryTake(RequestClass.Trade, t, limit, out first);

        // A new bucket starts full: three takes at the same instant pass and the fourth is
        // refused.
        for (int i = 0; i < 3; i++) Assert.True(Take(out _));
        Assert.False(Take(out bool first));
        Assert.True(first);
        Assert.False(Take(out first));
        Assert.False(first);
        Assert.True(budget.TryTake(RequestClass.Movement, t, limit, out _)); // each class has a bucket of its own

        // Half a second at 2 per second earns one token. Spending it ends the run of refusals, so
        // the next refusal is a first again.
        t += TimeSpan.FromSeconds(0.5).Ticks;                 // one earned
        Assert.True(Take(out _));
        Assert.False(Take(out first));
        Assert.True(first);                                    // a new run of refusals
        t += TimeSpan.FromMinutes(10).Ticks;                   // full again: the burst, not twelve hundred
        for (int i = 0; i < 3; i++) Assert.True(Take(out _));
        Assert.False(Take(out _));
        // The bucket is empty here, so the refusal shows the step back added nothing; counting
        // those 5 seconds as elapsed would have refilled it to 3.
        t -= TimeSpan.FromSeconds(5).Ticks;                    // a clock set back earns nothing
        Assert.False(Take(out _));
    }

    [Fact]
    public void A_class_with_no_rate_is_not_limited()
    {
        var budget = new RequestBudget();
        var unlimited = new RequestLimits.Limit(PerSecond: 0, Burst: 1);
        // Time stands still at 0 and the burst is 1, so an ordinary bucket would refuse the second
        // take; a rate of zero switches the limit off.
        for (int i = 0; i < 10_000; i++) Assert.True(budget.TryTake(RequestClass.Combat, 0, unlimited, out _));
    }

    [Theory]
    [InlineData("MovementRequestsPerSecond", -1)]
    [InlineData("CombatRequestsPerSecond", double.NaN)]
    [InlineData("TradeRequestBurst", 0)]
    [InlineData("SessionRequestsPerSecond", double.PositiveInfinity)]
    [InlineData("WriterQueueLimit", 0)]
    [InlineData("PreLoginConnectionShare", 0)]
    [InlineData("PreLoginConnectionShare", 1.5)]
    [InlineData("PreLoginSilenceSeconds", -1)]
    [InlineData("PlatformAccountsPerAddressPerHour", -1)]
    public void A_limit_out_of_its_range_is_named(string setting, double value)
    {
        var s = new ServerSettings();
        // Values arrive as doubles so that one signature serves every row; the whole-number
        // settings are cast back.
        s = setting switch
        {
            "MovementRequestsPerSecond" => s with { MovementRequestsPerSecond = value },
            "CombatRequestsPerSecond" => s with { CombatRequestsPerSecond = value },
            "TradeRequestBurst" => s with { TradeRequestBurst = (int)value },
            "SessionRequestsPerSecond" => s with { SessionRequestsPerSecond = value },
            "WriterQueueLimit" => s with { WriterQueueLimit = (int)value },
            "PreLoginConnectionShare" => s with { PreLoginConnectionShare = value },
            "PreLoginSilenceSeconds" => s with { PreLoginSilenceSeconds = value },
            _ => s with { PlatformAccountsPerAddressPerHour = (int)value },
        };
        // The defaults must pass first, so the problem reported next can only come from the one
        // setting changed.
        Assert.Null(new ServerSettings().Problem());
        Assert.Contains(setting, s.Problem(), StringComparison.Ordinal);
    }
}
