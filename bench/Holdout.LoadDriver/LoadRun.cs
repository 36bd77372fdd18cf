using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Holdout.Protocol;
using Holdout.Server.Data;

namespace Holdout.LoadDriver;

/// <summary>
/// One load run: the players sign in, enter, walk, shoot, build and chat for the time asked; the relays they
/// heard are counted and timed, and the server reports its tick times and the CPU it spent.
/// </summary>
internal static partial class LoadRun
{
    public const int BlockLength = 16;
    public const int BlockNum = 64;

    /// <summary>The pistol the players carry (light rounds), the light rounds, and the wall they build from wood.</summary>
    public const int Pistol = 3;
    public const int Wall = 20;
    private const int Wood = 12;
    private const int TownChunks = 16;

    private sealed record SignedIn(string ObjectId, string SessionToken, string Nickname, string Avatar);

    /// <summary>The server a run plays on: its address, and for one started here its process and database.</summary>
    private sealed record Target(string Host, int Port, string Platform, Process? Server, string? Database);

    public static async Task<string> RunAsync(LoadOptions options)
    {
        Target target;
        if (options.Server == null)
        {
            // The server runs in a process of its own (this program, --serve), so that its CPU time is its own.
            string db = Path.Combine(Path.GetTempPath(), $"holdout-load-{Guid.NewGuid():N}.db");
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--serve", db, "--safecode", options.SafeCode.ToString(CultureInfo.InvariantCulture), "--client-id", options.ClientId, "--client-token", options.ClientToken })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var ready = (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? "").Split(' ');
            if (ready.Length != 3 || ready[0] != "ready") throw new InvalidOperationException("the server did not start");
            target = new Target("127.0.0.1", int.Parse(ready[1], CultureInfo.InvariantCulture), $"http://127.0.0.1:{ready[2]}/", process, db);
        }
        else
        {
            var parts = options.Server.Split(':');
            target = new Target(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), options.Platform ?? throw new ArgumentException("--server needs --platform"), null, null);
        }
        try
        {
            return await WalkAsync(options, target).ConfigureAwait(false);
        }
        finally
        {
            if (target.Server is { } process)
            {
                process.StandardInput.Close();
                await process.WaitForExitAsync().ConfigureAwait(false);
                process.Dispose();
                foreach (var f in new[] { target.Database!, target.Database + "-wal", target.Database + "-shm" }) File.Delete(f);
            }
        }
    }

    private static async Task<string> WalkAsync(LoadOptions options, Target target)
    {
        using var http = new HttpClient { BaseAddress = new Uri(target.Platform) };
        http.DefaultRequestHeaders.Add("X-Client-Id", options.ClientId);
        http.DefaultRequestHeaders.Add("X-Client-Token", options.ClientToken);
        var random = new Random(11);
        var key = FrameCodec.ScrambleByte(options.SafeCode);
        var walkers = new List<Walker>();
        // The map of a server started here, made from the same seed, so the players shoot only what they can see.
        var map = target.Server != null ? new Holdout.Server.World.WorldMap(BlockLength, BlockNum, new Holdout.Server.ServerSettings().WorldSeed) : null;
        // The chunks the players are spread over: the whole map, a town of 16 by 16 in the middle, or one.
        int side = options.Layout switch { "spread" => BlockNum, "town" => TownChunks, _ => 1 };
        int first = (BlockNum - side) / 2;
        try
        {
            var signedIn = new List<(SignedIn User, Walker Walker)>();
            for (int i = 0; i < options.Walkers; i++)
            {
                var response = await http.PostAsJsonAsync("signin", new { nickname = $"walker{i}", password = "load-driver-password" }).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var user = (await response.Content.ReadFromJsonAsync<SignedIn>().ConfigureAwait(false))!;
                // A random chunk of the layout's square each. Either way a walker stays inside its chunk (home 4..10 tiles in, walking 2 tiles), so who hears whom is fixed.
                int cx = first + random.Next(side), cz = first + random.Next(side);
                signedIn.Add((user, new Walker(key, cx * BlockLength + 4 + random.Next(6), cz * BlockLength + 4 + random.Next(6), map)));
            }
            if (target.Database != null) Equip(target.Database, signedIn);
            foreach (var (user, w) in signedIn)
            {
                await w.ConnectAsync(target.Host, target.Port, user.ObjectId, user.SessionToken).ConfigureAwait(false);
                walkers.Add(w);
            }
            var byId = walkers.ToDictionary(w => w.Id);
            int[] hearers = [.. walkers.Select(s => walkers.Count(o => o != s && InRange(s, o)))];
            using var stop = new CancellationTokenSource();
            var listening = walkers.Select(w => Task.Run(() => w.ListenAsync(byId, stop.Token))).ToList();

            // Everyone reports from home first, then walks: ten slots of 5 ms, each
            // walker in one, so the reports are spread over the 0.05 s between a walker's reports.
            foreach (var w in walkers) w.Step(counted: false);
            await Task.Delay(1000).ConfigureAwait(false);
            long expected = 0, reports = 0;
            var clock = Stopwatch.StartNew();
            TimeSpan cpuBefore = TimeSpan.Zero;
            bool marked = false;
            const double warmup = 2;
            using (var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5)))
            {
                long slot = 0;
                while (clock.Elapsed.TotalSeconds < warmup + options.Seconds && await timer.WaitForNextTickAsync().ConfigureAwait(false))
                {
                    long due = (long)(clock.Elapsed.TotalMilliseconds / 5);
                    for (; slot <= due; slot++)
                    {
                        bool counted = clock.Elapsed.TotalSeconds >= warmup;
                        if (counted && !marked && target.Server is { } server)
                        {
                            // The measured window starts: the server's tick times and CPU time from here.
                            marked = true;
                            await server.StandardInput.WriteLineAsync("mark").ConfigureAwait(false);
                            await server.StandardInput.FlushAsync().ConfigureAwait(false);
                            server.Refresh();
                            cpuBefore = server.TotalProcessorTime;
                        }
                        for (int i = (int)(slot % 10); i < walkers.Count; i += 10)
                        {
                            walkers[i].Step(counted, options.Play);
                            if (counted)
                            {
                                expected += hearers[i];
                                reports++;
                            }
                        }
                    }
                }
            }
            double measured = clock.Elapsed.TotalSeconds - warmup;
            string serverLine = "server: not started here, no tick times or CPU";
            if (target.Server is { } served)
            {
                served.Refresh();
                double cpu = (served.TotalProcessorTime - cpuBefore).TotalSeconds / measured;
                await served.StandardInput.WriteLineAsync("report").ConfigureAwait(false);
                await served.StandardInput.FlushAsync().ConfigureAwait(false);
                string ticks = await served.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? "";
                var m = TickTimes().Match(ticks);
                serverLine = string.Create(CultureInfo.InvariantCulture,
                    $"server tick p50 {m.Groups[1].Value} ms, p99 {m.Groups[2].Value} ms ({m.Groups[3].Value} ticks); CPU {cpu * 100:0.0} % of one core, {cpu * 1000 / walkers.Count:0.00} ms a second per player\n" +
                    $"moves sent back: farther than walking {Refused(ticks, "move_too_far")}, into a wall {Refused(ticks, "move_blocked")}; hit reports refused {Refused(ticks, "hit_rejected")}");
            }
            await Task.Delay(2000).ConfigureAwait(false); // stragglers
            stop.Cancel();
            foreach (var w in walkers) w.Dispose();
            await Task.WhenAll(listening).ConfigureAwait(false);

            var latencies = walkers.SelectMany(w => w.Latencies).Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            double At(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
            long reads = walkers.Sum(w => w.Reads), frames = walkers.Sum(w => w.Frames);
            long unowed = walkers.Select((w, i) => (long)w.Unrelayed * hearers[i]).Sum(), owed = expected - unowed;
            return string.Create(CultureInfo.InvariantCulture,
                $"""
                walkers {walkers.Count} ({options.Layout}), {options.Seconds:0} s measured, {reports} reports counted, {walkers.Count(w => w.Dropped)} dropped by the server, {walkers.Count(w => w.Died)} bitten to death
                relays expected {expected}, of which {unowed} for reports the server kept (walked into a wall or dead), delivered {latencies.Length} ({(owed == 0 ? 1 : (double)latencies.Length / owed):P2} of the {owed} owed)
                relay latency p50 {At(0.5):0.0} ms, p99 {At(0.99):0.0} ms, max {At(1):0.0} ms
                frames per socket read at the clients {(reads == 0 ? 0 : (double)frames / reads):0.0}
                {serverLine}
                shots {walkers.Sum(w => w.Shots)}, hits reported {walkers.Sum(w => w.Hits)}, zombies killed {walkers.Sum(w => w.Kills)}; walls asked {walkers.Sum(w => w.BuildsAsked)}, refused {walkers.Sum(w => w.BuildsRefused)} ({string.Join(", ", Walker.Refusals.Select(r => $"{r.Key} {r.Value}"))}); chat lines {walkers.Sum(w => w.Chats)}, heard {walkers.Sum(w => w.ChatsHeard)}
                """);
        }
        finally
        {
            foreach (var w in walkers) w.Dispose();
        }
    }

    /// <summary>
    /// Gives every player, before it logs in, a pistol in its first firearm slot with rounds for the whole
    /// run, wood for its walls, and its home as where it stands.
    /// </summary>
    private static void Equip(string database, List<(SignedIn User, Walker Walker)> players)
    {
        using var db = new GameDatabase(database);
        var equipped = new List<PlayerProgress>();
        foreach (var (user, w) in players)
        {
            var p = db.LoadOrCreatePlayer(user.ObjectId, user.Nickname, w.HomeX, w.HomeZ);
            p.Weapon1 = Pistol;
            p.CurChooseWeapon = -1;
            p.LightAmmo = 100_000;
            p.Stock[Wood] = 1000;
            p.PosX = w.HomeX;
            p.PosZ = w.HomeZ;
            equipped.Add(p);
        }
        db.SavePlayers(equipped);
    }

    [GeneratedRegex(@"p50 ([\d.]+) ms / p99 ([\d.]+) ms（(\d+)")]
    private static partial Regex TickTimes();

    /// <summary>How many requests the server refused for a reason in the measured window, from its summary line.</summary>
    private static long Refused(string summary, string reason)
    {
        var m = Regex.Match(summary, Regex.Escape(reason) + @" (\d+)");
        return m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The server's rule: the same chunk or a neighbouring one.</summary>
    private static bool InRange(Walker a, Walker b) =>
        Math.Abs((int)a.HomeX / BlockLength - (int)b.HomeX / BlockLength) <= 1 && Math.Abs((int)a.HomeZ / BlockLength - (int)b.HomeZ / BlockLength) <= 1;
}
