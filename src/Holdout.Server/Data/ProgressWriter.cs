using System.Threading.Channels;

namespace Holdout.Server.Data;

/// <summary>
/// The world loop's disk work, done off the loop by one task in the order it was asked: batches of player
/// snapshots saved in one transaction each, and the lookups of logins and registrations, which therefore
/// never read progress older than a save still waiting here. A job that fails is logged and the next goes on.
/// </summary>
public sealed class ProgressWriter
{
    private readonly Channel<Job> jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly GameDatabase database;
    private readonly Action<string> log;
    private readonly Task worker;

    public ProgressWriter(GameDatabase database, Action<string> log)
    {
        this.database = database;
        this.log = log;
        worker = Task.Run(RunAsync);
    }

    /// <summary>Where the time of each batch's write is recorded, when set.</summary>
    internal Holdout.Server.Metrics.ServerMetrics? Metrics { get; init; }

    private readonly record struct Job(IReadOnlyList<PlayerProgress>? Batch, Action? Work);

    /// <summary>Saves copies of players' progress (the caller must not change them afterwards).</summary>
    public void Save(IReadOnlyList<PlayerProgress> snapshots)
    {
        if (snapshots.Count > 0 && !jobs.Writer.TryWrite(new Job(snapshots, null))) log($"服务器正在停止，{snapshots.Count} 个玩家的进度未能保存");
    }

    /// <summary>Runs other database work in turn with the saves.</summary>
    public void Run(Action work)
    {
        if (!jobs.Writer.TryWrite(new Job(null, work))) log("服务器正在停止，数据库请求被丢弃");
    }

    /// <summary>Completes once everything asked so far is written.</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!jobs.Writer.TryWrite(new Job(null, () => done.TrySetResult()))) return worker;
        return done.Task;
    }

    /// <summary>Takes no more work and completes once the work already asked is written.</summary>
    public Task CompleteAsync()
    {
        jobs.Writer.TryComplete();
        return worker;
    }

    private async Task RunAsync()
    {
        await foreach (var job in jobs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (job.Batch == null) job.Work!();
                else if (Metrics == null) database.SavePlayers(job.Batch);
                else Metrics.TimeWrite(() => database.SavePlayers(job.Batch));
            }
            catch (Exception ex)
            {
                log(job.Batch != null ? $"保存 {job.Batch.Count} 个玩家的进度失败: {ex.Message}" : $"数据库请求失败: {ex.Message}");
            }
        }
    }
}
