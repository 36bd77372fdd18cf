/*
 * Checks the server's metrics from outside, as text scraped over HTTP, and from inside, by driving
 * ServerMetrics directly, along with the summary line in the log. Tests that need a server build a
 * ManualWorld, where ticks and time pass when the test moves them, so exact figures can be
 * expected. ScrapeAsync turns a reply into an Exposition whose samples are looked up by full
 * series name. RefusedLogin relies on an earlier Enter having spent the login burst that Counted
 * allows, and Pass moves the clock and the loop together for the summary test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;

namespace Holdout.Server.Tests;

/// <summary>The metrics served on loopback and the summary line logged once a minute.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// Keys into a scrape, labels included. Heartbeats coming in and clock syncs going out share
    /// head 100, so the two series differ by direction alone.
    /// </summary>
    private const string Heartbeats = "holdout_messages_in_total{head=\"100\"}";
    private const string Logins = "holdout_messages_in_total{head=\"10000\"}";
    private const string ClockSyncs = "holdout_messages_out_total{head=\"100\"}";
    private const string LoginRateRefusals = "holdout_refused_total{reason=\"login_rate\"}";

    // A login burst of one: a second login from the same address (every test client is 127.0.0.1) is refused.
    private static ServerSettings Counted(int metricsPort = 0) =>
        new() { MetricsPort = metricsPort, LoginBurst = 1, LoginTimeoutSeconds = 3600, SaveIntervalSeconds = 0.05 };

    [Fact]
    public async Task A_scrape_is_valid_exposition_text_and_its_figures_follow_the_server()
    {
        int port = FreePort();
        await using var world = new ManualWorld(Counted(port));
        Assert.Equal(port, world.Server.MetricsPort);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        // Taken before a client connects or a tick runs: the zeros hold now, and the message
        // counts after the traffic can be read as differences from here.
        var before = await ScrapeAsync(http);
        Assert.Equal(0, before["holdout_players_online"]);
        Assert.Equal(0, before["holdout_tick_seconds_count"]);
        Assert.Equal("histogram", before.Types["holdout_tick_seconds"]);
        Assert.Equal("counter", before.Types["holdout_messages_in_total"]);

        var (client, _) = world.Enter("scraped", 10, 10);
        for (int i = 0; i < 5; i++) client.Sync();
        RefusedLogin(world);
        // These seven ticks are the whole tick count of this world. The saves are flushed before
        // the second scrape so that database writes have been timed by then.
        world.Server.RunTicks(7);
        world.Server.FlushSaves();

        var after = await ScrapeAsync(http);
        Assert.Equal(5, after[Heartbeats] - before[Heartbeats]);
        // A login is counted on arrival, before the burst is applied: one accepted in Enter and
        // one refused make 2 messages in, and the second also makes 1 refusal.
        Assert.Equal(2, after[Logins] - before[Logins]);
        // A lower bound, which leaves room for clock syncs beyond the answers to the five
        // heartbeats.
        Assert.True(after[ClockSyncs] - before[ClockSyncs] >= 5, $"clock syncs sent: {after[ClockSyncs]}");
        Assert.Equal(1, after[LoginRateRefusals]);
        Assert.Equal(1, after["holdout_players_online"]);
        // The refused client stays connected until the world is disposed, so two connections stand
        // beside one player online.
        Assert.Equal(2, after["holdout_connections"]);
        Assert.True(after["holdout_outbox_largest_bytes"] <= after["holdout_outbox_pending_bytes"]);
        Assert.True(after["holdout_database_write_seconds_count"] > 0, "the periodic saves were not timed");

        // The tick histogram: one observation per tick run, its buckets cumulative up to +Inf, which is the count.
        Assert.Equal(7, after["holdout_tick_seconds_count"]);
        Assert.Equal(world.Server.Loop.Ticks, (long)after["holdout_tick_seconds_count"]);
        var buckets = after.Buckets("holdout_tick_seconds");
        // The buckets must come in the order of TickBuckets with +Inf last; the cumulative check
        // below compares neighbours and depends on that order.
        Assert.Equal([.. ServerMetrics.TickBuckets, double.PositiveInfinity], buckets.Select(b => b.Le));
        for (int i = 1; i < buckets.Count; i++) Assert.True(buckets[i].Count >= buckets[i - 1].Count, $"bucket {buckets[i].Le} holds fewer than {buckets[i - 1].Le}");
        Assert.Equal(7, buckets[^1].Count);
        Assert.True(after["holdout_tick_seconds_sum"] > 0);
    }

    [Fact]
    public async Task Only_the_metrics_path_is_served()
    {
        int port = FreePort();
        await using var world = new ManualWorld(new ServerSettings { MetricsPort = port });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // An unknown path and a wrong method on the right path both give 404, so a POST to
        // /metrics is not told apart from a missing page.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri("/", UriKind.Relative))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(new Uri("/metrics", UriKind.Relative), null)).StatusCode);
    }

    [Fact]
    public async Task Metrics_are_off_by_default_and_nothing_listens_for_them()
    {
        // Zero stands for "no metrics" both in the setting and in the port the running server
        // reports.
        Assert.Equal(0, new ServerSettings().MetricsPort);
        await using var world = new ManualWorld();
        Assert.Equal(0, world.Server.MetricsPort);
        Assert.DoesNotContain(world.Lines, l => l.Contains("指标服务", StringComparison.Ordinal));
        // The server still counts, for its summary line.
        var (client, _) = world.Enter("uncounted", 10, 10);
        client.Sync();
        // At least three: the login request and the enter-game message sent by Enter, then the
        // heartbeat sent by Sync.
        Assert.True(world.Server.Metrics.MessagesIn >= 3);
    }

    [Fact]
    public async Task A_taken_metrics_port_leaves_the_game_running()
    {
        // Holds a loopback port for the whole test, so the server's own attempt to listen there
        // has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await using var world = new ManualWorld(new ServerSettings { MetricsPort = port });
        // The failure shows as port 0, the same as metrics switched off, and as a log line naming
        // the port; constructing the world must not throw.
        Assert.Equal(0, world.Server.MetricsPort);
        Assert.Contains(world.Lines, l => l.Contains($"指标端口 {port} 无法监听", StringComparison.Ordinal));
        // Logging in, entering and getting a heartbeat through show that the game side started
        // despite the failed metrics port.
        world.Enter("still-playing", 10, 10).Client.Sync();
    }

    [Fact]
    public void Counting_on_the_loop_allocates_nothing()
    {
        var metrics = new ServerMetrics();
        // Attached so that whatever the summary adds to counting is measured as well.
        metrics.Summary = new MinuteSummary(metrics, tickRate: 20);
        void Count(int times)
        {
            for (int i = 0; i < times; i++)
            {
                metrics.Received(ClientHead.Heartbeat);
                metrics.Received(123_456_789); // a head the protocol does not have
                metrics.Sent(ServerHead.ClockSync);
                metrics.Refused(Refusal.HitRejected);
                metrics.SetPlayersOnline(i);
                // Durations run from 0 to 6 ms in turn, so the measurement does not rest on one
                // repeated value.
                metrics.Ticked(TimeSpan.FromMilliseconds(i % 7));
            }
        }
        // A warm-up round, so that one-time costs of the first calls fall outside the measured
        // stretch.
        Count(100);
        // Counts this thread's allocations alone, so tests running in parallel cannot disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Count(10_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Warm-up included: 100 + 10,000 rounds with two received messages each make 20,200, so
        // the unknown head counts towards the total too. One tick a round makes 10,100.
        Assert.Equal(20_200, metrics.MessagesIn);
        Assert.Equal(10_100, metrics.Ticks);
    }

    [Fact]
    public async Task Every_head_of_the_protocol_is_counted_under_its_own_label_and_others_together()
    {
        var metrics = new ServerMetrics();
        int[] clientHeads = HeadsOf(typeof(ClientHead)), serverHeads = HeadsOf(typeof(ServerHead));
        // Heads get 1, 2, 3, 1, 2, 3... messages in turn, so a count that landed under a
        // neighbour's label would show up as a wrong number.
        for (int i = 0; i < clientHeads.Length; i++)
            for (int n = 0; n <= i % 3; n++) metrics.Received(clientHeads[i]);
        foreach (var head in serverHeads) metrics.Sent(head);
        // Goes through the separate entry point for other threads, yet must add to the same
        // series: the first server head ends at 2 while the rest stay at 1.
        metrics.SentFromAnyThread(serverHeads[0]);
        // Zero, a negative and two unassigned numbers must not throw or get labels of their own;
        // together they make the 4 under "other".
        foreach (var stranger in (int[])[0, -7, 99_999, 400_013]) metrics.Received(stranger);

        using var text = new MemoryStream();
        await metrics.WriteAsync(text, CancellationToken.None);
        var scraped = Exposition.Parse(System.Text.Encoding.UTF8.GetString(text.ToArray()));
        for (int i = 0; i < clientHeads.Length; i++) Assert.Equal(1 + i % 3, scraped[$"holdout_messages_in_total{{head=\"{clientHeads[i]}\"}}"]);
        Assert.Equal(4, scraped["holdout_messages_in_total{head=\"other\"}"]);
        Assert.Equal(2, scraped[$"holdout_messages_out_total{{head=\"{serverHeads[0]}\"}}"]);
        Assert.All(serverHeads[1..], h => Assert.Equal(1, scraped[$"holdout_messages_out_total{{head=\"{h}\"}}"]));
        // No unknown head was sent, and the outgoing "other" series is then left out of the text
        // rather than written as zero.
        Assert.False(scraped.Has("holdout_messages_out_total{head=\"other\"}"));
    }

    /// <summary>
    /// Reads the public constants by reflection, so a head added to the protocol is covered without
    /// touching this test. Distinct matters: two names for one number would otherwise count that
    /// head twice and break the expected figures. The cast needs the constants to be int.
    /// </summary>
    private static int[] HeadsOf(Type heads) =>
        [.. heads.GetFields().Where(f => f.IsLiteral).Select(f => (int)f.GetRawConstantValue()!).Distinct()];

    /// <summary>
    /// Both edges of the port range and the first value beyond each. Problem gives null for valid
    /// settings and otherwise a text that must name the offending setting.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(9464, true)]
    [InlineData(65535, true)]
    [InlineData(-1, false)]
    [InlineData(65536, false)]
    public void The_metrics_port_is_checked(int port, bool valid)
    {
        var problem = new ServerSettings { MetricsPort = port }.Problem();
        if (valid) Assert.Null(problem);
        else Assert.Contains("MetricsPort", problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_summary_line_tells_each_minute_on_the_servers_clock()
    {
        await using var world = new ManualWorld(Counted());
        var (client, _) = world.Enter("summed", 10, 10);
        // Started after Enter, so the login and enter-game messages fall before the first minute.
        world.Server.StartMinuteSummary();
        for (int i = 0; i < 3; i++) client.Sync();
        RefusedLogin(world);

        // One second short of the minute nothing may be logged yet; the next second completes it
        // and brings exactly one line.
        Pass(world, TimeSpan.FromSeconds(59));
        Assert.Empty(Summaries(world));
        Pass(world, TimeSpan.FromSeconds(1));

        var first = Assert.Single(Summaries(world));
        // Three heartbeats and the refused login came in during the minute; the entering before it is not counted.
        Assert.Contains("玩家 1，连接 2，收到消息 4，", first, StringComparison.Ordinal);
        // Three answers to heartbeats and the login refusal make at least 4 sent.
        Assert.True(Figure(first, @"发出消息 (\d+)") >= 4, first);
        // 60 seconds at 20 ticks a second make 1200.
        Assert.Contains("（1200 帧）", first, StringComparison.Ordinal);
        Assert.EndsWith("拒绝 1（login_rate 1）", first, StringComparison.Ordinal);
        // Tick durations are really measured, so their order and sign can be checked but not their
        // values.
        double p50 = Figure(first, @"p50 ([\d.]+) ms"), p99 = Figure(first, @"p99 ([\d.]+) ms");
        Assert.True(p99 > 0 && p50 <= p99, first);

        // A quiet minute: nothing came in and nothing was refused, and its ticks are its own.
        Pass(world, TimeSpan.FromSeconds(60));
        // Counts must start afresh: carried-over totals would show 4 messages, 2400 ticks and one
        // refusal here.
        var second = Summaries(world)[1];
        Assert.Contains("收到消息 0，", second, StringComparison.Ordinal);
        Assert.Contains("（1200 帧）", second, StringComparison.Ordinal);
        Assert.EndsWith("拒绝 0", second, StringComparison.Ordinal);
    }

    /// <summary>Moves the clock on in steps the loop keeps up with (after a longer stall it skips ticks), stepping each.</summary>
    private static void Pass(ManualWorld world, TimeSpan time)
    {
        // A time of 2.5 s goes as steps of 1, 1 and 0.5 s; zero or less moves nothing. CatchUp has
        // to follow each step, or the stall would grow past what the loop makes up.
        for (var left = time; left > TimeSpan.Zero; left -= TimeSpan.FromSeconds(1))
        {
            world.Clock.Advance(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            world.Server.CatchUp();
        }
    }

    private static List<string> Summaries(ManualWorld world) => [.. world.Lines.Where(l => l.StartsWith("每分钟统计", StringComparison.Ordinal))];

    /// <summary>
    /// Takes the pattern's first group. A pattern that does not match makes the parse throw, so a
    /// changed line format fails the test instead of reading as zero.
    /// </summary>
    private static double Figure(string line, string pattern) =>
        double.Parse(Regex.Match(line, pattern).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>A second client's login, refused by the login burst of one.</summary>
    private static void RefusedLogin(ManualWorld world)
    {
        // Must come after another login from this address. The request itself carries a valid
        // session made directly in the database, so the rate is what refuses it; the reason comes
        // back in the result's Id.
        var late = world.Connect();
        late.Send(ClientHead.LoginRequest, world.LoginRequestFor("late"));
        Assert.True(LoginResult.TryRead(late.ReceiveHead(ServerHead.LoginResult), out var refused));
        Assert.Equal(Systems.AdmissionSystem.LoginRefusedCode, refused.Id);
    }

    private static async Task<Exposition> ScrapeAsync(HttpClient http)
    {
        using var reply = await http.GetAsync(new Uri("/metrics", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // MediaType leaves out parameters such as the charset, so those are not checked here.
        Assert.StartsWith("text/plain", reply.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        return Exposition.Parse(await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Lets the system pick a port, then releases it on return for the server to bind. Needed
    /// because a MetricsPort of 0 switches metrics off instead of choosing a free port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
