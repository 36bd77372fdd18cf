using System.Collections.Concurrent;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>The database writer's bounded queue: a full one makes callers wait rather than grow, and a save never waits behind other work.</summary>
public sealed class ProgressWriterTests : IDisposable
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly GameDatabase database = GameDatabase.Open(new ServerSettings { DatabasePath = ":memory:" });
    private readonly ConcurrentQueue<string> log = new();

    public void Dispose() => database.Dispose();

    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("never got there");
            Thread.Sleep(1);
        }
    }

    /// <summary>Holds the writer inside a job until the returned gate is set, with nothing queued behind it.</summary>
    private static ManualResetEventSlim HoldUp(ProgressWriter writer)
    {
        var release = new ManualResetEventSlim();
        using var inside = new ManualResetEventSlim();
        writer.Run(() =>
        {
            inside.Set();
            release.Wait(Patience);
        });
        Assert.True(inside.Wait(Patience));
        return release;
    }

    /// <summary>
    /// Work that reads a player's money from the store, fills the queue behind a held-up writer; the first of
    /// it, once taken, waits until the caller has queued what it was waiting to queue (the queue is full again).
    /// </summary>
    private static ConcurrentQueue<int> Flood(ProgressWriter writer, Func<int> money)
    {
        var seen = new ConcurrentQueue<int>();
        for (int i = 0; i < writer.Capacity; i++)
        {
            bool first = i == 0;
            writer.Run(() =>
            {
                seen.Enqueue(money());
                if (first) WaitFor(() => writer.Pending == writer.Capacity);
            });
        }
        return seen;
    }

    [Fact]
    public async Task A_save_into_a_full_queue_waits_for_room_and_then_goes_ahead_of_the_work_queued_before_it()
    {
        var user = database.SignIn("存钱", "secret-password", Day).User!;
        var player = database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 10, 10);
        int Money() => database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 0, 0).Money;
        var writer = new ProgressWriter(database, log.Enqueue, capacity: 3);
        using var release = HoldUp(writer);
        var seen = Flood(writer, Money);
        Assert.Equal(3, writer.Pending);

        player.Money = 777;
        var save = Task.Run(() => writer.Save([player.Snapshot()]));
        WaitFor(() => writer.WaitingForRoom == 1);
        Assert.False(save.IsCompleted);
        Assert.Equal(3, writer.Pending);                     // waiting, not growing

        release.Set();
        await save.WaitAsync(Patience);
        await writer.FlushAsync().WaitAsync(Patience);
        // The work taken to make room read before the save; the save went next, ahead of the rest.
        Assert.Equal([500, 777, 777], seen);
        Assert.Equal(777, Money());
        Assert.Equal(0, writer.WaitingForRoom);
        await writer.CompleteAsync().WaitAsync(Patience);
    }

    [Fact]
    public async Task Work_put_by_a_job_of_the_writer_goes_in_without_waiting_for_a_place_only_it_could_free()
    {
        var writer = new ProgressWriter(database, log.Enqueue, capacity: 1);
        var ran = new ConcurrentQueue<string>();
        writer.Run(() =>
        {
            writer.Run(() => ran.Enqueue("second"));
            writer.Run(() => ran.Enqueue("third")); // the queue is full: only this job's end would free it
            ran.Enqueue("first");
        });
        await writer.FlushAsync().WaitAsync(Patience);
        Assert.Equal(["first", "second", "third"], ran);
        writer.Run(() => ran.Enqueue("later"));
        await writer.FlushAsync().WaitAsync(Patience);
        Assert.Equal(["first", "second", "third", "later"], ran); // and the places it did not take are all free again
        await writer.CompleteAsync().WaitAsync(Patience);
    }

    /// <summary>
    /// The world loop's side: a purchase made while the writer's queue is full holds the loop until its save
    /// has a place, and that save is written ahead of the flood of work queued before it, so what the buyer
    /// was told is in the store while the flood is still being worked through.
    /// </summary>
    [Fact]
    public async Task A_purchase_while_the_writer_is_flooded_waits_for_room_and_is_stored_ahead_of_the_flood()
    {
        await using var world = new ManualWorld(new ServerSettings { WriterQueueLimit = 4 });
        var (c, id) = world.Enter("买家", 10, 10);
        var user = world.Server.Database.SignIn("买家", "secret-password", Day).User!;
        int Money() => world.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 0, 0).Money;
        world.Server.FlushSaves();
        var writer = world.Server.Writer;
        using var release = HoldUp(writer);
        var seen = Flood(writer, Money);

        c.Send(ClientHead.BuyRequest, new BuyRequest(id, ItemCatalogue.Default.IdOf("手枪"), 1).ToPayload());
        WaitFor(() => writer.WaitingForRoom == 1);             // the loop, inside the purchase
        Assert.Equal(4, writer.Pending);

        release.Set();
        Assert.True(DealResult.TryRead(c.ReceiveHead(ServerHead.DealResult), out var deal));
        Assert.Equal(StoreSystem.Done, deal.Result);
        world.Server.FlushSaves();
        int paid = 500 - Economy.EconomyRules.Default.OfferOf(ItemCatalogue.Default.IdOf("手枪"))!.Price;
        Assert.Equal([500, paid, paid, paid], seen);
        Assert.Equal(paid, Money());
    }
}
