using System.Threading.Channels;

namespace Holdout.Server.Data;

/// <summary>
/// The world loop's disk work, done off the loop by one task in the order it was asked: batches of player
/// snapshots saved in one transaction each, and the lookups of logins and registrations, which therefore
/// never read progress older than a save still waiting here. A job that fails is logged and the next goes on.
/// A save that fails (the store away for a while) is kept, the newest copy of each player, and tried again
/// before every later job and every few seconds while idle, for as long as this server's lease on the player
/// runs: past that another server may have taken the player up, and an old copy must not overwrite its saves.
/// </summary>
public sealed class ProgressWriter
{
    private readonly Channel<Job> jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly GameDatabase database;
    private readonly Action<string> log;
    private readonly Task worker;
    // Saves that failed, by user, the newest copy each; touched only by the worker.
    private readonly Dictionary<string, PlayerProgress> unsaved = new(StringComparer.Ordinal);
    // Work on users held back until their failed save is made; touched only by the worker.
    private readonly Dictionary<string, Action> afterSave = new(StringComparer.Ordinal);

    /// <summary>How long the writer waits while idle before it tries failed saves again.</summary>
    internal static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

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

    /// <summary>
    /// Runs work on a user in turn with the saves, once the user's progress is in the store: at once when its
    /// saves went in, else after its failed save is made (or given up, its lease having run out).
    /// </summary>
    public void RunWhenSaved(string objectId, Action work) => Run(() =>
    {
        if (unsaved.ContainsKey(objectId)) afterSave[objectId] = work;
        else work();
    });

    /// <summary>
    /// Whether a save of the user failed and is still waiting to be made: work that lets another server or a
    /// new login read the user's progress waits for it. Call it only from work run by <see cref="Run"/>.
    /// </summary>
    public bool HasUnsaved(string objectId) => unsaved.ContainsKey(objectId);

    /// <summary>Completes once everything asked so far is written, or kept to be tried again when its save failed.</summary>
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
        var reader = jobs.Reader;
        while (true)
        {
            if (!reader.TryRead(out var job))
            {
                if (unsaved.Count == 0)
                {
                    if (!await reader.WaitToReadAsync().ConfigureAwait(false)) break;
                }
                else if (!await WaitOrRetry(reader).ConfigureAwait(false)) break;
                continue;
            }
            RetryUnsaved();
            try
            {
                if (job.Batch == null) job.Work!();
                else
                {
                    Write(job.Batch);
                    // A newer copy is in, of a player here again: the older must not follow it, nor work held for its leaving.
                    foreach (var p in job.Batch)
                        if (unsaved.Remove(p.ObjectId)) afterSave.Remove(p.ObjectId);
                }
            }
            catch (Exception ex)
            {
                if (job.Batch == null) log($"数据库请求失败: {ex.Message}");
                else Keep(job.Batch, ex);
            }
        }
        RetryUnsaved();
        if (unsaved.Count > 0) log($"服务器停止时仍有 {unsaved.Count} 个玩家的进度未能保存");
    }

    /// <summary>Waits for the next job, trying the failed saves again each retry interval meanwhile; false once no job will come.</summary>
    private async Task<bool> WaitOrRetry(ChannelReader<Job> reader)
    {
        using var timeout = new CancellationTokenSource(RetryInterval);
        try
        {
            return await reader.WaitToReadAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            RetryUnsaved();
            return true;
        }
    }

    private void Write(IReadOnlyList<PlayerProgress> batch)
    {
        if (Metrics == null) database.SavePlayers(batch);
        else Metrics.TimeWrite(() => database.SavePlayers(batch));
    }

    /// <summary>Keeps the copies of a failed save to try again, each replacing an older one of the same user.</summary>
    private void Keep(IReadOnlyList<PlayerProgress> batch, Exception ex)
    {
        int dropped = 0;
        foreach (var p in batch)
        {
            if (database.HoldsLease(p.ObjectId)) unsaved[p.ObjectId] = p;
            else
            {
                unsaved.Remove(p.ObjectId);
                dropped++;
            }
        }
        log($"保存 {batch.Count} 个玩家的进度失败: {ex.Message}" + (dropped < batch.Count ? "，稍后重试" : ""));
    }

    private void RetryUnsaved()
    {
        if (unsaved.Count == 0) return;
        var lost = unsaved.Values.Where(p => !database.HoldsLease(p.ObjectId)).ToList();
        foreach (var p in lost) unsaved.Remove(p.ObjectId);
        if (lost.Count > 0) log($"{lost.Count} 个玩家的进度在租约期内未能保存，已放弃: {string.Join(", ", lost.Select(p => p.Id))}");
        RunHeldWork(lost);
        if (unsaved.Count == 0) return;
        var batch = unsaved.Values.ToArray();
        try
        {
            Write(batch);
        }
        catch (Exception ex)
        {
            log($"重试保存 {batch.Length} 个玩家的进度失败: {ex.Message}");
            return;
        }
        unsaved.Clear();
        log($"已补存 {batch.Length} 个玩家的进度");
        RunHeldWork(batch);
    }

    private void RunHeldWork(IEnumerable<PlayerProgress> players)
    {
        foreach (var p in players)
        {
            if (!afterSave.Remove(p.ObjectId, out var work)) continue;
            try { work(); }
            catch (Exception ex) { log($"数据库请求失败: {ex.Message}"); }
        }
    }
}
