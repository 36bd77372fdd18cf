using System.Globalization;
using System.Text;

namespace Holdout.Desktop;

/// <summary>
/// Writes <see cref="FrameSample"/>s to a CSV file (<c>--stats FILE</c>). The main thread only copies
/// each sample into a block of rows; a full block goes to a writer thread, which formats and writes it,
/// so that measuring neither allocates nor waits on the disk in the frames it measures. The writer also
/// keeps the work times of each scene for the summary given on <see cref="Dispose"/>.
/// </summary>
public sealed class FrameStatsLog : IDisposable
{
    /// <summary>Rows per block: a few seconds of frames.</summary>
    private const int BlockSize = 256;

    private readonly StreamWriter file;
    private readonly Thread writer;
    private readonly object gate = new(); // Monitor's wait and pulse, which Lock lacks
    private FrameSample[] filling = new FrameSample[BlockSize];
    private FrameSample[] written = new FrameSample[BlockSize];
    private int filled;

    // Guarded by the gate: the block handed to the writer and not yet written.
    private FrameSample[]? handed;
    private int handedCount;
    private bool closing;
    private bool disposed;

    // The writer thread's own.
    private readonly Dictionary<string, List<double>> workByScene = [];
    private readonly Dictionary<string, List<double>> cpuByScene = [];
    private long frames;

    private FrameStatsLog(StreamWriter file)
    {
        this.file = file;
        file.WriteLine(FrameSample.CsvHeader);
        writer = new Thread(WriteBlocks) { IsBackground = true, Name = "帧统计写入" };
        writer.Start();
    }

    /// <summary>Creates (or empties) the file; the error text instead when it cannot be written.</summary>
    public static (FrameStatsLog? Log, string? Error) Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            return (new FrameStatsLog(new StreamWriter(stream, new UTF8Encoding(false), 1 << 16)), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, $"cannot write the frame statistics '{path}': {ex.Message}");
        }
    }

    /// <summary>Keeps one frame's figures; called on the main thread once a frame.</summary>
    public void Add(in FrameSample sample)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        filling[filled++] = sample;
        if (filled == BlockSize) HandOver();
    }

    private void HandOver()
    {
        lock (gate)
        {
            // The writer has a whole block's time for the last one; should it still be busy, wait for it
            // rather than drop rows or allocate.
            while (handed != null) Monitor.Wait(gate);
            handed = filling;
            handedCount = filled;
            Monitor.PulseAll(gate);
        }
        (filling, written) = (written, filling);
        filled = 0;
    }

    private void WriteBlocks()
    {
        while (true)
        {
            FrameSample[] block;
            int count;
            lock (gate)
            {
                while (handed == null && !closing) Monitor.Wait(gate);
                if (handed == null) return;
                block = handed;
                count = handedCount;
            }
            for (int i = 0; i < count; i++)
            {
                ref readonly var s = ref block[i];
                file.WriteLine(s.ToCsv());
                if (!workByScene.TryGetValue(s.Scene, out var work)) workByScene[s.Scene] = work = [];
                work.Add(s.WorkMs);
                if (!double.IsNaN(s.WorkCpuMs))
                {
                    if (!cpuByScene.TryGetValue(s.Scene, out var cpu)) cpuByScene[s.Scene] = cpu = [];
                    cpu.Add(s.WorkCpuMs);
                }
                frames++;
            }
            lock (gate)
            {
                handed = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// The work time (update + draw) of each scene's frames: median, 99th percentile and the worst, after
    /// leaving out each scene's first <paramref name="settleFrames"/> frames (loading and first uploads);
    /// the same in the main thread's processor time where it was read. Valid after <see cref="Dispose"/>.
    /// </summary>
    public string Summary(int settleFrames = 60)
    {
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"帧统计: {frames} 帧");
        foreach (var (scene, work) in workByScene)
        {
            var steady = work.Skip(Math.Min(settleFrames, work.Count / 2)).Order().ToArray();
            if (steady.Length == 0) continue;
            text.Append(CultureInfo.InvariantCulture,
                $"; {scene}: {steady.Length} 帧, 更新+绘制 p50 {Percentile(steady, 0.5):F2} ms, p99 {Percentile(steady, 0.99):F2} ms, 最长 {steady[^1]:F2} ms");
            if (cpuByScene.TryGetValue(scene, out var cpu) && cpu.Count == work.Count)
            {
                var steadyCpu = cpu.Skip(work.Count - steady.Length).Order().ToArray();
                text.Append(CultureInfo.InvariantCulture,
                    $", 处理器时间 p50 {Percentile(steadyCpu, 0.5):F2} ms, p99 {Percentile(steadyCpu, 0.99):F2} ms, 最长 {steadyCpu[^1]:F2} ms");
            }
        }
        return text.ToString();
    }

    /// <summary>The value at or below which the fraction <paramref name="q"/> of the sorted values lies (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Writes what is left and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (filled > 0) HandOver();
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        file.Dispose();
        disposed = true;
    }
}
