using System.Diagnostics;

namespace Holdout.Desktop;

/// <summary>
/// Times the parts of each window frame (update, draw, present; the first two also in the main thread's
/// processor time, where it can be read) and counts the main thread's allocations
/// and the collections between one frame's end and the next, handing each frame to a <see cref="FrameStatsLog"/>
/// (when one is given) and to <see cref="Sampled"/>.
/// </summary>
public sealed class FrameProbe(FrameStatsLog? log)
{
    /// <summary>Each ended frame's figures, on the main thread.</summary>
    public Action<FrameSample>? Sampled { get; set; }

    private long frame;
    private long firstStart = -1;
    private long lastEnd;
    private long lastAllocated;
    private int lastGen0, lastGen1, lastGen2;
    private long updateStart, updateTicks, drawStart, drawTicks, presentStart, presentTicks;
    private long updateCpuStart, updateCpu, drawCpuStart, drawCpu;

    public void BeginUpdate()
    {
        updateCpuStart = ThreadCpuClock.Now();
        updateStart = Stopwatch.GetTimestamp();
        if (firstStart < 0)
        {
            firstStart = lastEnd = updateStart;
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            (lastGen0, lastGen1, lastGen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        }
    }

    public void EndUpdate()
    {
        updateTicks = Stopwatch.GetTimestamp() - updateStart;
        updateCpu = ThreadCpuClock.Now() - updateCpuStart;
    }

    public void BeginDraw()
    {
        drawCpuStart = ThreadCpuClock.Now();
        drawStart = Stopwatch.GetTimestamp();
    }

    public void EndDraw()
    {
        drawTicks = Stopwatch.GetTimestamp() - drawStart;
        drawCpu = ThreadCpuClock.Now() - drawCpuStart;
    }

    public void BeginPresent() => presentStart = Stopwatch.GetTimestamp();

    public void EndPresent() => presentTicks = Stopwatch.GetTimestamp() - presentStart;

    /// <summary>Ends the frame (after the present and the frame cap's wait) and records it, with the local player's figures when in play.</summary>
    public void EndFrame(string scene, long drawCalls, long primitives, (int Health, int ZombieKills)? player = null)
    {
        if (firstStart < 0) return;
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var sample = new FrameSample(
            ++frame,
            Stopwatch.GetElapsedTime(firstStart, now).TotalSeconds,
            scene,
            Milliseconds(updateTicks),
            Milliseconds(drawTicks),
            Milliseconds(presentTicks),
            Milliseconds(now - lastEnd),
            allocated - lastAllocated,
            gen0 - lastGen0,
            gen1 - lastGen1,
            gen2 - lastGen2,
            drawCalls,
            primitives,
            ThreadCpuClock.Available ? updateCpu / 1e6 : double.NaN,
            ThreadCpuClock.Available ? drawCpu / 1e6 : double.NaN,
            player?.Health,
            player?.ZombieKills);
        log?.Add(sample);
        Sampled?.Invoke(sample);
        lastEnd = now;
        lastAllocated = allocated;
        (lastGen0, lastGen1, lastGen2) = (gen0, gen1, gen2);
        updateTicks = drawTicks = presentTicks = 0;
        updateCpu = drawCpu = 0;
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
