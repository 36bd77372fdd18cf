namespace Holdout.Server.Data;

/// <summary>
/// The world loop's disk work, done off the loop by one task: batches of player snapshots saved in one
/// transaction each, and other work (the lookups of logins and registrations, buildings, renames). Saves go
/// first: a save never waits behind other work, so a purchase or a reward the loop has answered is written
/// as soon as the saves before it, whatever flood of lookups is queued; other work runs in the order it was
/// asked, after every save asked before it, so a lookup never reads progress older than a save still waiting
/// here. A job that fails is logged and the next goes on.
/// <para>
/// The queue is bounded (<see cref="Capacity"/> jobs, saves and other work together). A caller finding it full
/// waits for room rather than letting it grow; on the world loop that wait holds up the world, which is sound:
/// the writer never waits for the loop (what it hands back, it posts) and work a job puts on the writer skips
/// the wait (so a full queue never waits on itself), so the wait ends as soon as the writer finishes a job; and
/// a world that outran its database would be answering clients with changes the database cannot keep.
/// </para>
/// <para>
/// A save that fails (the store away for a while) is kept, the newest copy of each player, and tried again
/// before every later job and every few seconds while idle, for as long as this server's lease on the player
/// runs: past that another server may have taken the player up, and an old copy must not overwrite its saves.
/// </para>
/// </summary>
public sealed class ProgressWriter
{
    /// <summary>How long a caller waits for room before the writer says in the log that the queue is full.</summary>
    private static readonly TimeSpan FullQueueReported = TimeSpan.FromSeconds(1);

    [ThreadStatic]
    private static ProgressWriter? runningJobOf;

    private readonly Lock gate = new();
    private readonly Queue<Job> saves = new();
    private readonly Queue<Job> work = new();
    // Free places in the queue, and jobs (plus the one wake-up at completion) for the worker to take.
    private readonly SemaphoreSlim room;
    private readonly SemaphoreSlim ready = new(0);
    private readonly GameDatabase database;
    private readonly Action<string> log;
    private readonly Task worker;
    // Saves that failed, by user, the newest copy each; touched only by the worker.
    private readonly Dictionary<string, PlayerProgress> unsaved = new(StringComparer.Ordinal);
    // Work on users held back until their failed save is made; touched only by the worker.
    private readonly Dictionary<string, Action> afterSave = new(StringComparer.Ordinal);
    private bool completed;
    private int waiting;
    private long asked;

    /// <summary>How long the writer waits while idle before it tries failed saves again.</summary>
    internal static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    public ProgressWriter(GameDatabase database, Action<string> log, int capacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.database = database;
        this.log = log;
        Capacity = capacity;
        room = new SemaphoreSlim(capacity, capacity);
        worker = Task.Run(RunAsync);
    }

    /// <summary>Where the time of each batch's write is recorded, when set.</summary>
    internal Holdout.Server.Metrics.ServerMetrics? Metrics { get; init; }

    /// <summary>The most jobs the queue holds.</summary>
    public int Capacity { get; }

    /// <summary>Jobs queued and not yet taken by the writer.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return saves.Count + work.Count;
        }
    }

    /// <summary>Jobs asked of the writer since it started (saves and other work; the tests count what a flood costs).</summary>
    internal long Asked => Interlocked.Read(ref asked);

    /// <summary>Callers waiting for room in a full queue now.</summary>
    internal int WaitingForRoom => Volatile.Read(ref waiting);

    /// <param name="HoldsPlace">whether the job took one of the queue's places (work put by a job does not)</param>
    private readonly record struct Job(IReadOnlyList<PlayerProgress>? Batch, Action? Work, bool HoldsPlace);

    /// <summary>Saves copies of players' progress (the caller must not change them afterwards), ahead of any other work still queued.</summary>
    public void Save(IReadOnlyList<PlayerProgress> snapshots)
    {
        if (snapshots.Count > 0 && !Put(snapshots, null)) log($"服务器正在停止，{snapshots.Count} 个玩家的进度未能保存");
    }

    /// <summary>Runs other database work in turn, after the saves asked before it.</summary>
    public void Run(Action work)
    {
        if (!Put(null, work)) log("服务器正在停止，数据库请求被丢弃");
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
    public async Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool inside = runningJobOf == this;
        if (!inside) await room.WaitAsync().ConfigureAwait(false);
        if (!Enqueue(new Job(null, () => done.TrySetResult(), !inside)))
        {
            await worker.ConfigureAwait(false);
            return;
        }
        await done.Task.ConfigureAwait(false);
    }

    /// <summary>Takes no more work and completes once the work already asked is written.</summary>
    public Task CompleteAsync()
    {
        lock (gate)
        {
            if (completed) return worker;
            completed = true;
        }
        ready.Release();
        return worker;
    }

    /// <summary>Queues a job once there is room for it; false when the writer takes no more work.</summary>
    private bool Put(IReadOnlyList<PlayerProgress>? batch, Action? job)
    {
        // Work put by a job of this writer must not wait for a place only this writer can free.
        bool inside = runningJobOf == this;
        if (!inside && !room.Wait(0) && !WaitForRoom()) return false;
        return Enqueue(new Job(batch, job, !inside));
    }

    /// <summary>Waits for a free place, saying in the log when the wait is long; false when the writer stopped meanwhile.</summary>
    private bool WaitForRoom()
    {
        Interlocked.Increment(ref waiting);
        try
        {
            long since = System.Diagnostics.Stopwatch.GetTimestamp();
            bool reported = false;
            while (!room.Wait(FullQueueReported))
            {
                lock (gate)
                    if (completed) return false;
                if (reported) continue;
                reported = true;
                log($"数据库写入队列已满（{Capacity} 个任务），正在等待数据库");
            }
            if (reported) log($"数据库写入队列有了空位，等待了 {System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds:0.0} 秒");
            return true;
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
    }

    private bool Enqueue(Job job)
    {
        Interlocked.Increment(ref asked);
        lock (gate)
        {
            if (!completed)
            {
                (job.Batch != null ? saves : work).Enqueue(job);
                ready.Release();
                return true;
            }
        }
        if (job.HoldsPlace) room.Release();
        return false;
    }

    /// <summary>The next job, saves first; false when there is none (the wake-up at completion).</summary>
    private bool TryTake(out Job job)
    {
        lock (gate)
            if (!saves.TryDequeue(out job) && !work.TryDequeue(out job)) return false;
        if (job.HoldsPlace) room.Release();
        return true;
    }

    private async Task RunAsync()
    {
        while (true)
        {
            // Marked around everything the worker runs, which may put work on it; a wait may resume on another thread.
            runningJobOf = null;
            bool woken = ready.Wait(0) || (unsaved.Count == 0
                ? await ready.WaitAsync(Timeout.Infinite).ConfigureAwait(false)
                : await ready.WaitAsync(RetryInterval).ConfigureAwait(false));
            runningJobOf = this;
            if (!woken)
            {
                RetryUnsaved();
                continue;
            }
            if (!TryTake(out var job))
            {
                lock (gate)
                    if (completed && saves.Count == 0 && work.Count == 0) break;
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
        runningJobOf = null;
        if (unsaved.Count > 0) log($"服务器停止时仍有 {unsaved.Count} 个玩家的进度未能保存");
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
