using System.Threading.Channels;
using Holdout.Server.Data;
using Holdout.Server.Systems;
using Holdout.Server.World;

namespace Holdout.Server.Simulation;

/// <summary>
/// The one thread of the world. Sessions put their requests on its queue, and it takes them in order:
/// each request goes through the handler table as it comes, connections come and go, and the systems step
/// at a fixed tick timed by the <see cref="TimeProvider"/> (or by hand, in the tests). At the end of every
/// batch the outboxes written to are woken, so a client gets what the batch sent it in one write. Nothing
/// here touches a socket or the disk.
/// </summary>
internal sealed class WorldLoop : IDisposable
{
    private static readonly TimeSpan SummaryPeriod = TimeSpan.FromMinutes(1);
    private static readonly LoopEvent CatchUpEvent = new(LoopEventKind.CatchUp, null, 0, null, null);
    // A bounded channel keeps its items in one ring that grows and is reused, where the unbounded one keeps
    // allocating segments; each session's own limit (ClientSession.QueueLimit) is what bounds it in practice.
    private readonly Channel<LoopEvent> inbox = Channel.CreateBounded<LoopEvent>(new BoundedChannelOptions(int.MaxValue) { SingleReader = true });
    private readonly List<ClientSession> dirty = [];
    private readonly GameWorld world;
    private readonly AccountsSystem accounts;
    private readonly WorldSystem worldSystem;
    private readonly AdmissionSystem admission;
    private readonly ZombieSystem zombies;
    private readonly ArrivalGraceSystem arrivals;
    private readonly LootBoxSystem lootBoxes;
    private readonly HungerSystem hunger;
    private readonly HeartbeatSystem heartbeats;
    private readonly ChatSystem chat;
    private readonly TeleportSystem teleports;
    private readonly PurificationSystem purification;
    private readonly AirdropSystem airdrops;
    private readonly BuildingSystem buildings;
    private readonly TimeProvider time;
    private readonly TimeSpan period;
    private ITimer? timer;
    private DateTimeOffset started;
    private long ticksDue;
    private Metrics.MinuteSummary? summary;
    private DateTimeOffset summaryDue;

    /// <param name="caps">the server's count of connections, which hears when one logs in (none in the benchmarks)</param>
    public WorldLoop(GameWorld world, GameDatabase database, ProgressWriter store, TimeProvider time, Net.ConnectionCaps? caps = null)
    {
        this.world = world;
        this.time = time;
        var settings = world.Settings;
        TickSeconds = 1.0 / Math.Max(1, settings.TickRate);
        period = TimeSpan.FromSeconds(TickSeconds);
        OutboxLimit = settings.OutboxLimitBytes;
        Handlers = new HandlerTable(world.Log, world.Metrics, new RequestGate(world, time));
        accounts = new AccountsSystem(world, database, store, Post);
        worldSystem = new WorldSystem(world);
        zombies = new ZombieSystem(world);
        heartbeats = new HeartbeatSystem(world, time);
        heartbeats.Register(Handlers);
        accounts.Register(Handlers);
        new MovementSystem(world, time).Register(Handlers);
        worldSystem.Register(Handlers);
        admission = new AdmissionSystem(world, time, caps);
        admission.Register(Handlers);
        zombies.Register(Handlers);
        new CombatSystem(world, zombies, store, time).Register(Handlers);
        // Around entering, coming back and firing, so after the three.
        arrivals = new ArrivalGraceSystem(world);
        arrivals.Register(Handlers);
        // Trade: the store and the loot boxes.
        new StoreSystem(world, Economy.EconomyRules.Default, store).Register(Handlers);
        lootBoxes = new LootBoxSystem(world, world.LootBoxes, store);
        lootBoxes.Register(Handlers);
        // Growth: experience, levels and attributes, names, hunger.
        var progression = new ProgressionSystem(world, store);
        progression.Register(Handlers);
        world.KillRewards = progression;
        new RenameSystem(world, database, store, work => InvokeAsync(work)).Register(Handlers);
        hunger = new HungerSystem(world);
        // Social: chat, teleports, purification boxes, airdrops, the daily sign-in and the advertisement reward.
        chat = new ChatSystem(world);
        chat.Register(Handlers);
        teleports = new TeleportSystem(world);
        teleports.Register(Handlers);
        purification = new PurificationSystem(world, new PurificationBoxes(world.Map, world.LootBoxes, settings.WorldSeed, settings.PurificationBoxCount));
        purification.Register(Handlers);
        airdrops = new AirdropSystem(world, world.LootBoxes);
        airdrops.Register(Handlers);
        new SignInSystem(world, store, time).Register(Handlers);
        new AdRewardSystem(world, store, time).Register(Handlers);
        buildings = new BuildingSystem(world, database, store, zombies);
        buildings.Register(Handlers);
        world.Buildings = buildings;
    }

    /// <summary>The world the loop steps (the benchmarks check on it here).</summary>
    internal GameWorld World => world;

    /// <summary>The zombies of the world (the tests and the benchmarks reach them here).</summary>
    internal ZombieSystem Zombies => zombies;

    /// <summary>The social systems whose state the tests read and drive.</summary>
    internal TeleportSystem Teleports => teleports;

    internal PurificationSystem Purification => purification;

    internal AirdropSystem Airdrops => airdrops;

    /// <summary>The admission rules, whose count of connections not logged in the tests read.</summary>
    internal AdmissionSystem Admission => admission;

    /// <summary>The players' buildings (the tests and the benchmarks reach them here).</summary>
    internal BuildingSystem Buildings => buildings;

    public HandlerTable Handlers { get; }

    public double TickSeconds { get; }

    public Metrics.ServerMetrics Metrics => world.Metrics;

    public int OutboxLimit { get; }

    /// <summary>Items on the queue not taken yet (the tests order events by it).</summary>
    internal int Pending => inbox.Reader.Count;

    /// <summary>Ticks stepped so far.</summary>
    public long Ticks { get; private set; }

    public void Log(string line) => world.Log(line);

    /// <summary>Puts an item on the queue; safe from any thread.</summary>
    public void Post(LoopEvent e) => inbox.Writer.TryWrite(e);

    /// <summary>Runs work on the loop and completes when it has run.</summary>
    public Task InvokeAsync(Action work)
    {
        var call = new LoopCall(work);
        Post(new LoopEvent(LoopEventKind.Call, null, 0, null, call));
        return call.Done;
    }

    /// <summary>Marks a session written to in this batch, so its writer is woken once at the end of it.</summary>
    public void MarkDirty(ClientSession session)
    {
        if (session.Dirty) return;
        session.Dirty = true;
        dirty.Add(session);
    }

    /// <summary>Starts counting ticks from now; with <paramref name="ownTimer"/> a timer asks for them, otherwise the tests do.</summary>
    public void StartClock(bool ownTimer)
    {
        started = time.GetUtcNow();
        if (ownTimer) timer = time.CreateTimer(static s => ((WorldLoop)s!).Post(CatchUpEvent), this, period, period);
    }

    /// <summary>Takes the queue until cancelled; the single reader of it.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        var reader = inbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
            {
                while (!cancel.IsCancellationRequested && reader.TryRead(out var e)) Process(e);
                WakeWriters();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Takes what is queued now, on the caller's thread (once the loop has stopped, or in the benchmarks).</summary>
    public void Drain()
    {
        while (inbox.Reader.TryRead(out var e)) Process(e);
        WakeWriters();
    }

    /// <summary>Takes what is queued, then steps the systems once; on the caller's thread, when no loop runs.</summary>
    public void Tick()
    {
        Drain();
        Step();
        WakeWriters();
    }

    /// <summary>Saves every logged-in player and the buildings changed since their last save, when the server stops.</summary>
    public void SaveEveryone()
    {
        accounts.SaveEveryone();
        buildings.SaveChanged();
    }

    private void Process(in LoopEvent e)
    {
        try
        {
            switch (e.Kind)
            {
                case LoopEventKind.Frame:
                    e.Session!.Taken();
                    if (!e.Session!.Gone && !e.Session.Dropped) Handlers.Dispatch(e.Session, e.Head, e.Payload!);
                    break;
                case LoopEventKind.Connected:
                    world.Sessions[e.Session!.Id] = e.Session;
                    admission.Connected(e.Session);
                    break;
                case LoopEventKind.Disconnected:
                    Disconnect(e.Session!);
                    break;
                case LoopEventKind.LoginLoaded:
                    accounts.CompleteLogin(e.Session!, (LoginOutcome)e.State!);
                    admission.LoginSettled(e.Session!);
                    break;
                case LoopEventKind.CatchUp:
                    CatchUp();
                    break;
                case LoopEventKind.Call:
                    ((LoopCall)e.State!).Run();
                    break;
            }
        }
        catch (Exception ex)
        {
            world.Log($"世界循环处理 {e.Kind} 时出错: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Disconnect(ClientSession session)
    {
        if (session.Gone) return;
        session.Gone = true;
        accounts.Leave(session);
        admission.Left(session);
        world.Sessions.Remove(session.Id);
        world.Log($"客户端已断开: {session.Remote}");
    }

    /// <summary>Steps as many ticks as the clock says are due; after a stall of more than five seconds it skips ahead rather than race.</summary>
    public void CatchUp()
    {
        long due = (long)((time.GetUtcNow() - started) / period);
        long maxBehind = Math.Max(1, (long)(5 / TickSeconds));
        if (due - ticksDue > maxBehind) ticksDue = due - maxBehind;
        while (ticksDue < due)
        {
            ticksDue++;
            Step();
        }
        if (summary != null && time.GetUtcNow() >= summaryDue) LogSummary();
    }

    /// <summary>From now on logs how the last minute went, once a minute by the clock.</summary>
    public void LogSummaryEveryMinute()
    {
        if (summary != null) return;
        summary = new Metrics.MinuteSummary(world.Metrics, world.Settings.TickRate);
        world.Metrics.Summary = summary;
        summaryDue = time.GetUtcNow() + SummaryPeriod;
    }

    private void LogSummary()
    {
        world.Log(summary!.Take());
        var now = time.GetUtcNow();
        // After a stall the next line comes a minute after this one, not in a burst.
        summaryDue = summaryDue + SummaryPeriod > now ? summaryDue + SummaryPeriod : now + SummaryPeriod;
    }

    /// <summary>One tick of every system.</summary>
    public void Step()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Ticks++;
        worldSystem.Step(TickSeconds);
        // Before the zombies, which tell whoever starved to death in this tick.
        hunger.Step(TickSeconds);
        arrivals.Step(TickSeconds);
        zombies.Step(TickSeconds);
        // Where everyone stands at this tick, for the hits judged against the moment a projectile met them.
        long now = time.GetUtcNow().UtcTicks;
        zombies.RecordPositions(now);
        world.RecordPositions(now);
        accounts.Step();
        admission.Step(TickSeconds);
        lootBoxes.Step(TickSeconds);
        heartbeats.Step(TickSeconds);
        chat.Step(TickSeconds);
        teleports.Step(TickSeconds);
        purification.Step(TickSeconds);
        airdrops.Step(TickSeconds);
        buildings.Step();
        world.Refusals.Step();
        world.Metrics.SetPlayersOnline(world.Published.Count);
        world.Metrics.Ticked(System.Diagnostics.Stopwatch.GetElapsedTime(start));
    }

    private void WakeWriters()
    {
        foreach (var s in dirty)
        {
            s.Dirty = false;
            s.Outbox.Flush();
        }
        dirty.Clear();
    }

    public void Dispose()
    {
        timer?.Dispose();
        timer = null;
    }
}
