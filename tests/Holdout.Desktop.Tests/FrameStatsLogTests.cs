/*
 * Writes frame samples to temporary CSV files through FrameStatsLog and reads them back, checking
 * row order, empty cells and the summary for each scene, and drives FrameProbe to check what it
 * measures and allocates. Samples reach the file in blocks, so a log is disposed before its file
 * is read. Sample makes frames with fixed values, which lets the tests spell out the expected text
 * in full.
 */
namespace Holdout.Desktop.Tests;

public class FrameStatsLogTests
{
    /// <summary>
    /// The cpu value goes in twice, for update and for draw, so a frame's whole processor time is
    /// double what is passed. NaN means it could not be read, and a null player leaves health and
    /// kills without a value; both end up as empty cells.
    /// </summary>
    private static FrameSample Sample(long frame, string scene, double update, double draw, long allocated = 0, double cpu = double.NaN, (int Health, int Kills)? player = null) =>
        new(frame, frame / 60.0, scene, update, draw, 1.5, 16.7, allocated, 0, 0, 0, 12, 3400, cpu, cpu, player?.Health, player?.Kills);

    [Fact]
    public void Every_frame_reaches_the_file_in_order_across_blocks_and_the_partial_last_one()
    {
        // The folder does not exist yet, so Open has to make it as well as the file.
        var path = Path.Combine(Path.GetTempPath(), $"holdout-stats-{Guid.NewGuid():N}", "frames.csv");
        var (log, error) = FrameStatsLog.Open(path);
        Assert.Null(error);
        const int frames = 1000; // several full blocks and a part of one
        // Counting from 1 makes lines[i] the row of frame i, with the header at index 0.
        for (int i = 1; i <= frames; i++)
        {
            // In play the player's health and kills come along: a bite at frame 500, a kill at frame 900.
            (int, int)? player = i <= 100 ? null : (i < 500 ? 100 : 92, i < 900 ? 0 : 1);
            // The allocated bytes repeat the frame number, so column 7 shows that a row's cells
            // belong together. Odd frames have no processor time.
            log!.Add(Sample(i, i <= 100 ? "LoginScene" : "GameScene", 0.25, 2.5, allocated: i, cpu: i % 2 == 0 ? 0.125 : double.NaN, player: player));
        }
        log!.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameSample.CsvHeader, lines[0]);
        Assert.Equal(frames + 1, lines.Length);
        for (int i = 1; i <= frames; i++)
        {
            var cells = lines[i].Split(',');
            Assert.Equal(FrameSample.CsvHeader.Split(',').Length, cells.Length);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[7]);
        }
        // The inner IndexOf finds the first comma and the outer one the second, so the slice drops
        // the frame number and time. Frame 1000 is even and past both the bite and the kill: 0.125
        // twice, then 92 and 1.
        Assert.Equal("GameScene,0.250,2.500,1.500,16.700,1000,0,0,0,12,3400,0.125,0.125,92,1", lines[^1][(lines[^1].IndexOf(',', lines[^1].IndexOf(',') + 1) + 1)..]);
        // Where the processor time could not be read its cells are empty, and so are the player's outside play.
        Assert.EndsWith(",3400,,,92,1", lines[^2], StringComparison.Ordinal);
        // Frame 99 is odd and before play, so both processor cells and both player cells are
        // empty.
        Assert.EndsWith(",3400,,,,", lines[99], StringComparison.Ordinal);
        // Frame 102 is even and in play, before the bite: full health and no kills.
        Assert.EndsWith(",0.125,0.125,100,0", lines[102], StringComparison.Ordinal);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void The_summary_gives_each_scenes_steady_work_time_without_its_first_frames()
    {
        var path = Path.Combine(Path.GetTempPath(), $"holdout-stats-{Guid.NewGuid():N}.csv");
        var (log, _) = FrameStatsLog.Open(path);
        // A slow loading frame first, then 100 frames of 1..100 ms of update.
        log!.Add(Sample(1, "GameScene", 500, 0, cpu: 250));
        // The processor time is half the wall time (each of update and draw a quarter).
        for (int i = 1; i <= 100; i++) log.Add(Sample(i + 1, "GameScene", i, 0, cpu: i / 4.0));
        log.Add(Sample(102, "LoginScene", 3, 0));
        log.Dispose();
        // One settling frame drops the 500 ms load from GameScene's figures, though the total
        // still counts all 102. LoginScene's only frame is still reported.
        var summary = log.Summary(settleFrames: 1);
        File.Delete(path);
        Assert.Contains("102 帧", summary, StringComparison.Ordinal);
        // With 1 to 100 ms sorted, rank 50 is 50 ms and rank 99 is 99 ms. Processor time is i/4
        // for update plus i/4 for draw, so the same ranks give 25 and 49.5 ms.
        Assert.Contains("GameScene: 100 帧, 更新+绘制 p50 50.00 ms, p99 99.00 ms, 最长 100.00 ms, 处理器时间 p50 25.00 ms, p99 49.50 ms, 最长 50.00 ms", summary, StringComparison.Ordinal);
        // A scene without processor times gives only the wall times.
        Assert.EndsWith("LoginScene: 1 帧, 更新+绘制 p50 3.00 ms, p99 3.00 ms, 最长 3.00 ms", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void Measuring_and_keeping_frames_allocates_nothing_on_the_main_thread()
    {
        var path = Path.Combine(Path.GetTempPath(), $"holdout-stats-{Guid.NewGuid():N}.csv");
        var (log, _) = FrameStatsLog.Open(path);
        var probe = new FrameProbe(log!);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                probe.BeginUpdate();
                probe.EndUpdate();
                probe.BeginDraw();
                probe.EndDraw();
                probe.BeginPresent();
                probe.EndPresent();
                probe.EndFrame("GameScene", 9, 1000);
            }
        }
        Frames(600); // first blocks handed over, the writer thread running
        // This counter covers the calling thread alone, so what the writer thread allocates does
        // not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(2000);
        // Read before Dispose, so that closing the log is not counted against the frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        log!.Dispose();
        File.Delete(path);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_processor_time_leaves_out_what_the_frame_waited_and_keeps_what_it_worked()
    {
        Assert.True(!OperatingSystem.IsLinux() || ThreadCpuClock.Available, "the thread's processor clock is read on Linux");
        var samples = new List<FrameSample>();
        // Without a log, the finished sample comes out through the callback alone.
        var probe = new FrameProbe(null) { Sampled = samples.Add };
        probe.BeginUpdate();
        var busy = System.Diagnostics.Stopwatch.StartNew();
        // Spinning keeps the thread working for 40 ms, while the Sleep in the draw below only
        // waits. Wall time should show both, processor time mainly the first.
        while (busy.ElapsedMilliseconds < 40) { }
        probe.EndUpdate();
        probe.BeginDraw();
        Thread.Sleep(60);
        probe.EndDraw();
        probe.EndFrame("GameScene", 1, 1);
        var frame = Assert.Single(samples);
        Assert.InRange(frame.DrawMs, 55, 5000);
        if (!ThreadCpuClock.Available)
        {
            Assert.True(double.IsNaN(frame.DrawCpuMs));
            return;
        }
        Assert.InRange(frame.DrawCpuMs, 0, 10);
        // A busy thread may lose the processor for a moment on a loaded machine, never gain time.
        Assert.InRange(frame.UpdateCpuMs, 20, frame.UpdateMs + 1);
    }

    /// <summary>
    /// The rank is q times the count, rounded up and at least 1: for four values 0.5 gives rank 2,
    /// 0.99 gives 3.96 and so rank 4, and 0 gives the first.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.99, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0, 1)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double q, double expected)
    {
        Assert.Equal(expected, FrameStatsLog.Percentile(sorted, q));
    }

    [Fact]
    public void A_file_that_cannot_be_made_is_an_error_not_a_crash()
    {
        // GetTempFileName creates the file, so a path beneath it treats a file as a folder and
        // cannot be opened.
        var blocker = Path.GetTempFileName();
        var (log, error) = FrameStatsLog.Open(Path.Combine(blocker, "frames.csv"));
        File.Delete(blocker);
        Assert.Null(log);
        Assert.Contains("frames.csv", error, StringComparison.Ordinal);
    }
}
