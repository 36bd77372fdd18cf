/*
 * Starts the embedded server on loopback ports and checks the order its two services come up in,
 * how it gives way to ports already served, and what it stops again after a failure. Some tests
 * call EmbeddedServer.Start and get the result directly; others go through EmbeddedServerStart,
 * awaiting PlatformReady first and then asking Wait for the outcome. Much of the evidence is log
 * text, which the constructor's listener gathers into two lists for the tests to search. Each test
 * has a data folder path of its own, and Dispose removes what was made there.
 */
using System.Net;
using System.Net.Sockets;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. The GUID keeps one test's database apart from
    /// another's, and the failure test relies on the path being free to put a plain file there.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "holdout-embedded-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();
    private readonly List<string> lines = [];
    /// <summary>
    /// The same lines as in the list above, with their levels. Both are guarded by the lock on that
    /// first list, so take that one when reading either while a server may be logging.
    /// </summary>
    private readonly List<(LogLevel Level, string Line)> leveled = [];

    public EmbeddedServerTests() => log.AddListener((level, line) =>
    {
        // A start can log while the test's own thread reads, so adding and reading take turns.
        lock (lines)
        {
            lines.Add(line);
            leveled.Add((level, line));
        }
    });

    public void Dispose()
    {
        // The folder is missing when a test's server never got as far as making it, and deleting a
        // missing folder would throw.
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which the tests read back from the server. The
    /// platform's port has no setting of its own here: it travels inside the service address.
    /// </summary>
    private static ClientSettings On(int gamePort, int platformPort) => new()
    {
        ServerHost = "127.0.0.1", ServerPort = gamePort,
        Platform = new PlatformSettings { ServiceAddress = $"http://127.0.0.1:{platformPort}/" },
    };

    [Fact]
    public void Port_zero_serves_both_services_on_free_ports_with_the_database_in_the_data_folder_and_stops_them_on_dispose()
    {
        // The block ends the server before the last three checks, as the two lines about stopping
        // appear only once it is disposed.
        using (var server = EmbeddedServer.Start(On(0, 0), dataDirectory, log))
        {
            Assert.NotNull(server);
            Assert.InRange(server.Port, 1, 65535);
            Assert.InRange(server.PlatformPort, 1, 65535);
            Assert.NotEqual(server.Port, server.PlatformPort);
            // Connect throws when nobody listens, so this is a check without an assert.
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, server.PlatformPort);
        }
        Assert.True(File.Exists(Path.Combine(dataDirectory, "holdout-server.db")));
        Assert.Contains("[服务器] 平台服务已停止", lines);
        Assert.Contains("[服务器] 游戏服务器已停止", lines);
    }

    [Fact]
    public void The_store_platform_serves_before_the_game_server_makes_its_world_and_listens()
    {
        // Stays null if the callback never runs. The callback copies the list, so lines logged
        // later cannot slip into the picture of that moment.
        List<string>? seenWhenServing = null;
        using var server = EmbeddedServer.Start(On(0, 0), dataDirectory, log, platformServing: () =>
        {
            lock (lines) seenWhenServing = [.. lines];
        });
        Assert.NotNull(server);
        Assert.NotNull(seenWhenServing);
        Assert.Contains(seenWhenServing, l => l.Contains("平台服务已启动", StringComparison.Ordinal));
        Assert.DoesNotContain(seenWhenServing, l => l.Contains("游戏服务器已启动", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("游戏服务器已启动", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "已有服务器")]
    [InlineData(false, "已有平台服务")]
    public async Task A_port_already_served_gives_no_server_so_the_app_connects_to_the_one_there(bool gameTaken, string said)
    {
        // This listener holds its port for the whole test. With gameTaken the game port is the
        // occupied one and the platform gets 0; otherwise it is the other way round.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        try
        {
            using var start = new EmbeddedServerStart(gameTaken ? On(port, 0) : On(0, port), dataDirectory, log);
            // What the client's platform requests wait for ends either way.
            await start.PlatformReady.WaitAsync(TimeSpan.FromSeconds(30));
            // A port in use gives null, not an exception; a real failure makes Wait throw, as a
            // later test checks.
            Assert.Null(start.Wait());
            Assert.Contains(lines, l => l.Contains(said, StringComparison.Ordinal));
            // Whatever had started is stopped again: the platform comes up first, the game server never does.
            Assert.Equal(gameTaken, lines.Contains("[服务器] 平台服务已停止"));
            Assert.DoesNotContain(lines, l => l.Contains("游戏服务器已启动", StringComparison.Ordinal));
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void A_second_copy_joining_the_first_ones_server_logs_one_info_line_and_no_error()
    {
        using var first = EmbeddedServer.Start(On(0, 0), dataDirectory, log);
        Assert.NotNull(first);
        // Drops what the first server logged, so that the counts below are of the second copy's
        // lines alone.
        lock (lines) leveled.Clear();
        // Dispose knows only the first folder, so this one is deleted in the finally below.
        var secondFolder = dataDirectory + "-second";
        try
        {
            // The second copy finds the store platform served first, as on the shipped fixed ports.
            Assert.Null(EmbeddedServer.Start(On(first.Port, first.PlatformPort), secondFolder, log));
        }
        finally
        {
            if (Directory.Exists(secondFolder)) Directory.Delete(secondFolder, recursive: true);
        }
        lock (lines)
        {
            Assert.DoesNotContain(leveled, l => l.Level == LogLevel.Error);
            var info = Assert.Single(leveled, l => l.Level == LogLevel.Info);
            Assert.Equal($"本机端口 {first.PlatformPort} 已有平台服务，加入已在运行的服务器", info.Line);
        }
    }

    [Fact]
    public async Task A_start_that_fails_is_said_at_once_and_lets_the_platform_requests_go_out()
    {
        // The data folder is a file: the server's database cannot be made there.
        File.WriteAllText(dataDirectory, "not a folder");
        try
        {
            using var start = new EmbeddedServerStart(On(0, 0), dataDirectory, log);
            await start.PlatformReady.WaitAsync(TimeSpan.FromSeconds(30));
            // The failure may be logged a little after PlatformReady completes, so this looks up
            // to 100 times, 50 ms apart, about five seconds in all.
            for (int i = 0; i < 100 && !Said(); i++) await Task.Delay(50);
            Assert.True(Said(), string.Join("\n", lines));
            Assert.ThrowsAny<Exception>(() => start.Wait());
        }
        finally
        {
            // Dispose looks for a directory and would leave this file behind.
            File.Delete(dataDirectory);
        }
        // Once: stopping a server that never started says nothing more.
        Assert.Single(lines, l => l.Contains("本地服务器未能启动", StringComparison.Ordinal));

        bool Said()
        {
            lock (lines) return lines.Any(l => l.Contains("本地服务器未能启动", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_game_server_that_fails_after_the_platform_came_up_stops_the_platform_again()
    {
        // Start will throw and return no server to ask for its port, so a number is needed
        // beforehand: the system picks one and the listener gives it back.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int platformPort = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        // Set by the callback, to prove that the platform was serving before the game server
        // failed on 70000, which is above the highest port, 65535.
        bool served = false;
        // No such port: the game server cannot listen, once the platform already serves.
        Assert.ThrowsAny<Exception>(() => EmbeddedServer.Start(On(70000, platformPort), dataDirectory, log, platformServing: () => served = true));
        Assert.True(served, string.Join("\n", lines));
        using var probe = new TcpClient();
        // A refused connection shows that nothing listens on the platform's port any more.
        var refused = Assert.Throws<SocketException>(() => probe.Connect(IPAddress.Loopback, platformPort));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
