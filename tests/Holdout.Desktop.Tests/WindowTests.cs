/*
 * Runs the built client as a child process and judges it from outside, by its exit code, its
 * console text and the files it leaves. The tests go through RunClientIn, directly or by way of
 * RunClient, which picks a fresh data folder. Tests that seed or read that folder choose the path
 * themselves and delete it in a finally block. Screenshots are decoded to three bytes per pixel
 * and checked by size or colour, while log checks match the client's Chinese messages literally,
 * so rewording a message there means changing it here. Most checks pass the client's output as the
 * failure message.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>Starts the real window (under a virtual display when there is none) and looks at what it drew.</summary>
public class WindowTests
{
    /// <summary>
    /// A new GUID in the name keeps settings, database and sign-in of one run from reaching
    /// another.
    /// </summary>
    private static (int ExitCode, string Output) RunClient(params string[] args) =>
        RunClientIn(Path.Combine(Path.GetTempPath(), "holdout-tests-" + Guid.NewGuid().ToString("N")), args);

    /// <summary>
    /// Blocks until the client exits and returns its code with the text of both streams. A run that
    /// outlasts 90 seconds is killed and reported as a TimeoutException, so callers pass
    /// --exit-after unless the client is expected to stop by itself.
    /// </summary>
    private static (int ExitCode, string Output) RunClientIn(string dataDirectory, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Holdout.dll");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The -a switch lets xvfb-run pick a free display number, so runs at the same time do
            // not collide. The command becomes "xvfb-run -a dotnet Holdout.dll ..." here and
            // "dotnet Holdout.dll ..." in the other branch.
            start.FileName = "xvfb-run";
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(dll);
        // Its own data folder: the log, the local server's database and the remembered sign-in stay out of the user's.
        start.Environment["HOLDOUT_DATA_DIR"] = dataDirectory;
        start.Environment["HOLDOUT_AUTOLOGIN_PASSWORD"] = "window-test-password"; // --autologin signs in with it
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start the client");
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Under xvfb-run the client is a child of the started process, so killing that process
            // alone could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit");
        }
        // Standard error is appended after standard output, so positions in this text tell the
        // order of events only within one stream.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_window_draws_the_login_scene_with_its_status_text_into_a_screenshot()
    {
        string png = Path.Combine(Path.GetTempPath(), $"holdout-login-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = RunClient("--screenshot", png, "--exit-after", "2");
            Assert.True(code == 0, output);
            Assert.True(File.Exists(png), output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Each pixel is packed into one integer, so (255, 128, 0) becomes 0xFF8000, and the
            // set counts distinct colours. A frame that was only cleared would give one.
            var colours = new HashSet<int>();
            for (int i = 0; i < image.Data.Length; i += 3)
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

            // The connection status is drawn in the top right corner: red while connecting, green once connected.
            int status = 0;
            for (int y = 10; y < 60; y++)
                for (int x = 1000; x < 1275; x++)
                {
                    // Pixels lie row by row, three bytes each: in a picture 1280 wide, x 1000 and
                    // y 10 start at (10 * 1280 + 1000) * 3 = 41400.
                    int i = (y * image.Width + x) * 3;
                    byte r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                    // Either state passes, so the test does not depend on how quickly the client
                    // connects. (200, 40, 40) counts, while white text fails both halves because
                    // its other channels are high.
                    if ((r > 180 && g < 80 && b < 80) || (g > 180 && r < 80 && b < 80)) status++;
                }
            Assert.True(status > 150, $"{status} status-coloured pixels where the status text should be");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [Fact]
    public void After_autologin_the_play_scene_draws_its_terrain_in_at_most_nine_calls()
    {
        string png = Path.Combine(Path.GetTempPath(), $"holdout-world-{Guid.NewGuid():N}.png");
        // Shares the picture's unique name. File.Delete in the finally block accepts a missing
        // file, so a run that wrote neither still reports its own failure.
        string csv = Path.ChangeExtension(png, ".csv");
        try
        {
            var (code, output) = RunClient("--autologin", "测试员", "--screenshot", png, "--exit-after", "7", "--verbose", "--stats", csv);
            Assert.True(code == 0, output);
            var stats = System.Text.RegularExpressions.Regex.Match(output, @"绘制统计: 地形 (\d+) 次");
            Assert.True(stats.Success, output);
            int terrain = int.Parse(stats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The lower bound matters as well: zero would mean that no terrain was drawn.
            Assert.InRange(terrain, 1, 9);
            // The first number is the figure draws, the second the mesh draws, which are bounded
            // relative to the terrain: with 9 terrain draws, 11 to 17 pass.
            var figures = System.Text.RegularExpressions.Regex.Match(output, @"人物 (\d+) 次, 网格 (\d+) 次");
            Assert.True(figures.Success, output);
            Assert.Equal("1", figures.Groups[1].Value);
            // The terrain, the far ground, the merged figures and the lamp with its light on the ground, and
            // for a tree top over the player (the spawn point has one) a draw around it and its see-through
            // draw: nothing grows with the players.
            Assert.InRange(int.Parse(figures.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), terrain + 2, terrain + 4 + 2 * 2);
            Assert.Contains("创建玩家节点", output, StringComparison.Ordinal);

            // --stats wrote every frame, the play scene's with their draws, and summed them up in the log.
            var lines = File.ReadAllLines(csv);
            // The checks below pick columns by position, 2 for the scene, 4 for draw time and 11
            // for draw calls, so a change of column order must be carried over to them.
            Assert.Equal(FrameSample.CsvHeader, lines[0]);
            var play = lines.Skip(1).Select(l => l.Split(',')).Where(c => c[2] == "GameScene").ToList();
            // Assert.All passes on an empty list, so this count keeps the two checks after it from
            // succeeding with no frames.
            Assert.True(play.Count > 10, $"{play.Count} play-scene frames");
            // Once the chunks are in (the first frames show the loading mask), the world's draws come with the UI's.
            Assert.All(play.Skip(play.Count / 2), c => Assert.True(long.Parse(c[11], System.Globalization.CultureInfo.InvariantCulture) > terrain, $"draw calls {c[11]}"));
            Assert.All(play, c => Assert.True(double.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture) > 0, $"draw time {c[4]}"));
            // A dot in the pattern does not match a line break, so the frame count and the play
            // scene's figures must stand on one log line.
            Assert.Matches(@"帧统计: \d+ 帧; .*GameScene: \d+ 帧, 更新\+绘制 p50 [\d.]+ ms, p99 [\d.]+ ms", output);
            Assert.Contains("首帧: GameScene, 进程启动后", output, StringComparison.Ordinal);
            // The client's first frame ran while the window was being made, before the window's content was
            // loaded: its components, the connection cycle among them, did not wait for the window.
            int firstEngineFrame = output.IndexOf("首个引擎帧: 进程启动后", StringComparison.Ordinal);
            // IndexOf gives -1 for absent text, which would count as earlier than everything, so
            // presence is checked first. If a later marker is absent, its -1 makes the comparison
            // below fail.
            Assert.True(firstEngineFrame >= 0, output);
            Assert.True(firstEngineFrame < output.IndexOf("帧率上限", StringComparison.Ordinal), output);
            Assert.True(firstEngineFrame < output.IndexOf("首帧: LoginScene", StringComparison.Ordinal), output);
        }
        finally
        {
            File.Delete(png);
            File.Delete(csv);
        }
    }

    [Fact]
    public void The_headless_client_plays_on_its_embedded_server_and_exits_cleanly_after_its_time()
    {
        var (code, output) = RunClient("--headless", "--exit-after", "4", "--verbose");
        Assert.True(code == 0, output);
        // Either its own server started, or one already served the port and it joined that one.
        Assert.True(output.Contains("游戏服务器已启动", StringComparison.Ordinal) || output.Contains("已有服务器", StringComparison.Ordinal), output);
        Assert.Contains("收到头消息: 102数据大小：4", output, StringComparison.Ordinal);
        // The text before the number is part of the match, so the line for head 102 cannot stand
        // in for head 2.
        Assert.Contains("收到头消息: 2数据大小：", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_named_server_that_is_not_there_leaves_the_client_disconnected_without_errors()
    {
        var (code, output) = RunClient("--headless", "--exit-after", "2.5", "--verbose", "--server", "127.0.0.1:1");
        Assert.True(code == 0, output);
        // Naming a server must keep the client from starting its own, even when the named one does
        // not answer.
        Assert.DoesNotContain("游戏服务器已启动", output, StringComparison.Ordinal);
        Assert.DoesNotContain("收到头消息", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[错误]", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_holds_debug_lines_only_with_verbose(bool verbose)
    {
        string data = Path.Combine(Path.GetTempPath(), "holdout-tests-" + Guid.NewGuid().ToString("N"));
        // The two lists differ only in --verbose, so a difference in the log comes from that
        // switch.
        string[] args = verbose ? ["--headless", "--exit-after", "1.5", "--server", "127.0.0.1:1", "--verbose"] : ["--headless", "--exit-after", "1.5", "--server", "127.0.0.1:1"];
        try
        {
            var (code, output) = RunClientIn(data, args);
            Assert.True(code == 0, output);
            var lines = File.ReadAllLines(Path.Combine(data, "holdout.log"));
            // Works both ways: the start line must be there with verbose and missing without it.
            // The next check widens the second case to debug lines of any text.
            Assert.Equal(verbose, lines.Any(l => l.Contains("[调试] 启动 Holdout (无窗口)", StringComparison.Ordinal)));
            if (!verbose) Assert.DoesNotContain(lines, l => l.Contains("[调试]", StringComparison.Ordinal));
        }
        finally
        {
            // Directory.Delete throws on a missing folder, and thrown from here that would hide
            // the real failure of a run that ended before making it.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_window_opens_at_the_size_of_the_players_settings_and_a_broken_file_is_set_aside()
    {
        string data = Path.Combine(Path.GetTempPath(), "holdout-tests-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(data, "shot.png");
        try
        {
            // WriteAllText does not create folders, and the settings must be in place before the
            // client starts.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"version\": 1, \"display\": { \"width\": 1024, \"height\": 600, \"vsync\": false } }");
            var (code, output) = RunClientIn(data, "--screenshot", png, "--exit-after", "2", "--server", "127.0.0.1:1");
            Assert.True(code == 0, output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1024, 600), (image.Width, image.Height));

            // The JSON breaks off after "display", so it cannot be parsed. The second run reuses
            // folder and picture path, yet a leftover picture could not pass, being 1024 by 600
            // instead of 1280 by 720.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"version\": 1, \"display\": ");
            (code, output) = RunClientIn(data, "--screenshot", png, "--exit-after", "2", "--server", "127.0.0.1:1");
            Assert.True(code == 0, output);
            image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(File.Exists(Path.Combine(data, "settings.json.old")));
            Assert.Contains("设置文件已损坏", File.ReadAllText(Path.Combine(data, "holdout.log")), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_bad_command_line_exits_with_a_usage_message()
    {
        // No --exit-after here: the client has to stop by itself on the unknown option. As
        // --screenshot was not passed, finding it in the output shows that the usage text was
        // printed.
        var (code, output) = RunClient("--headless", "--frobnicate");
        Assert.Equal(2, code);
        Assert.Contains("--frobnicate", output, StringComparison.Ordinal);
        Assert.Contains("--screenshot", output, StringComparison.Ordinal);
    }

    [Fact]
    public void F12_in_the_window_writes_a_bug_bundle_with_a_screenshot_into_the_data_folder()
    {
        string data = Path.Combine(Path.GetTempPath(), "holdout-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A replay of a recording with just the version: the window comes up with no server to wait for.
        string recording = Path.Combine(data, "version.holdrec");
        const byte key = 0x21;
        // The block closes the recording before the client opens it. Writer and frame are given
        // the same key.
        using (var writer = Holdout.Game.Recording.RecordingWriter.Create(recording, key, 0))
            writer.Write(Holdout.Game.Recording.FrameDirection.Inbound, 10, Holdout.Protocol.FrameCodec.ServerFrame(Holdout.Protocol.ServerHead.GameVersion, new Holdout.Protocol.ServerMessages.GameVersion(6).ToPayload(), key));
        string script = Path.Combine(data, "f12.txt");
        // The key press comes at 1.5 and the run ends at 3, which leaves time for the bundle to be
        // written.
        File.WriteAllLines(script, ["1.5 key F12"]);
        try
        {
            var (code, output) = RunClientIn(data, "--replay", recording, "--input-script", script, "--exit-after", "3", "--verbose");
            Assert.True(code == 0, output);
            // Fails on no bundle as well as on two, so one key press must give exactly one.
            string bundle = Assert.Single(Directory.GetFiles(data, "holdout-bug-*.zip"));
            Assert.Contains("错误报告已生成: " + bundle, output, StringComparison.Ordinal);
            using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
            // Sorting makes the order inside the archive irrelevant, but the list must match
            // exactly: an extra entry fails just as a missing one does.
            Assert.Equal(["appsettings.json", "holdout.log", "screenshot.png", "traffic.holdrec", "version.txt"], zip.Entries.Select(e => e.FullName).Order());
            using var png = new MemoryStream();
            using (var entry = zip.GetEntry("screenshot.png")!.Open()) entry.CopyTo(png);
            var image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
