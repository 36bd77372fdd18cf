using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Server;

namespace Holdout.LoadDriver;

/// <summary>One load run: the walkers sign in, enter, walk for the time asked, and the relays they heard are counted and timed.</summary>
internal static class LoadRun
{
    private const int BlockLength = 16;
    private const int BlockNum = 64;

    private sealed record SignedIn(string ObjectId, string SessionToken, string Nickname, string Avatar);

    public static async Task<string> RunAsync(LoadOptions options)
    {
        GameServer? server = null;
        string db = Path.Combine(Path.GetTempPath(), $"holdout-load-{Guid.NewGuid():N}.db");
        string host = "127.0.0.1";
        int port;
        string platform;
        if (options.Server == null)
        {
            server = new GameServer(new ServerSettings
            {
                Port = FreePort(), PlatformPort = FreePort(), DatabasePath = db, SafeCode = options.SafeCode,
                ClientId = options.ClientId, ClientToken = options.ClientToken, BlockLength = BlockLength, BlockNum = BlockNum,
            });
            server.Start();
            port = server.Port;
            platform = $"http://127.0.0.1:{server.PlatformPort}/";
        }
        else
        {
            var parts = options.Server.Split(':');
            host = parts[0];
            port = int.Parse(parts[1], CultureInfo.InvariantCulture);
            platform = options.Platform ?? throw new ArgumentException("--server needs --platform");
        }
        try
        {
            return await WalkAsync(options, host, port, platform).ConfigureAwait(false);
        }
        finally
        {
            if (server != null) await server.DisposeAsync().ConfigureAwait(false);
            foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
        }
    }

    private static async Task<string> WalkAsync(LoadOptions options, string host, int port, string platform)
    {
        using var http = new HttpClient { BaseAddress = new Uri(platform) };
        http.DefaultRequestHeaders.Add("X-Client-Id", options.ClientId);
        http.DefaultRequestHeaders.Add("X-Client-Token", options.ClientToken);
        var random = new Random(11);
        var key = FrameCodec.ScrambleByte(options.SafeCode);
        var walkers = new List<Walker>();
        bool spread = options.Layout == "spread";
        try
        {
            for (int i = 0; i < options.Walkers; i++)
            {
                var response = await http.PostAsJsonAsync("signin", new { nickname = $"walker{i}", password = "load-driver-password" }).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var user = (await response.Content.ReadFromJsonAsync<SignedIn>().ConfigureAwait(false))!;
                // Spread: a random chunk each; one spot: all in the chunk at the middle. Either way a walker
                // stays inside its chunk (home 4..10 tiles in, walking 2 tiles), so who hears whom is fixed.
                int cx = spread ? random.Next(BlockNum) : BlockNum / 2, cz = spread ? random.Next(BlockNum) : BlockNum / 2;
                var w = new Walker(key, cx * BlockLength + 4 + random.Next(6), cz * BlockLength + 4 + random.Next(6));
                await w.ConnectAsync(host, port, user.ObjectId, user.SessionToken).ConfigureAwait(false);
                walkers.Add(w);
            }
            var byId = walkers.ToDictionary(w => w.Id);
            int[] hearers = [.. walkers.Select(s => walkers.Count(o => o != s && InRange(s, o)))];
            using var stop = new CancellationTokenSource();
            var listening = walkers.Select(w => Task.Run(() => w.ListenAsync(byId, stop.Token))).ToList();

            // Everyone goes home first (a report anywhere is accepted), then walks: ten slots of 5 ms, each
            // walker in one, so the reports are spread over the 0.05 s between a walker's reports.
            foreach (var w in walkers) w.Step(counted: false);
            await Task.Delay(1000).ConfigureAwait(false);
            long expected = 0, reports = 0;
            var clock = Stopwatch.StartNew();
            using (var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5)))
            {
                long slot = 0;
                double warmup = 2;
                while (clock.Elapsed.TotalSeconds < warmup + options.Seconds && await timer.WaitForNextTickAsync().ConfigureAwait(false))
                {
                    long due = (long)(clock.Elapsed.TotalMilliseconds / 5);
                    for (; slot <= due; slot++)
                    {
                        bool counted = clock.Elapsed.TotalSeconds >= warmup;
                        for (int i = (int)(slot % 10); i < walkers.Count; i += 10)
                        {
                            walkers[i].Step(counted);
                            if (counted)
                            {
                                expected += hearers[i];
                                reports++;
                            }
                        }
                    }
                }
            }
            await Task.Delay(2000).ConfigureAwait(false); // stragglers
            stop.Cancel();
            foreach (var w in walkers) w.Dispose();
            await Task.WhenAll(listening).ConfigureAwait(false);

            var latencies = walkers.SelectMany(w => w.Latencies).Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            double At(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
            long reads = walkers.Sum(w => w.Reads), frames = walkers.Sum(w => w.Frames);
            return string.Create(CultureInfo.InvariantCulture,
                $"""
                walkers {walkers.Count} ({options.Layout}), {options.Seconds:0} s measured, {reports} reports counted
                relays expected {expected}, delivered {latencies.Length} ({(expected == 0 ? 1 : (double)latencies.Length / expected):P2})
                relay latency p50 {At(0.5):0.0} ms, p99 {At(0.99):0.0} ms, max {At(1):0.0} ms
                frames per socket read at the clients {(reads == 0 ? 0 : (double)frames / reads):0.0}
                """);
        }
        finally
        {
            foreach (var w in walkers) w.Dispose();
        }
    }

    /// <summary>The server's rule: the same chunk or a neighbouring one.</summary>
    private static bool InRange(Walker a, Walker b) =>
        Math.Abs((int)a.HomeX / BlockLength - (int)b.HomeX / BlockLength) <= 1 && Math.Abs((int)a.HomeZ / BlockLength - (int)b.HomeZ / BlockLength) <= 1;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
