using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Holdout.Protocol;
using Prometheus;

namespace Holdout.Server.Metrics;

/// <summary>
/// What the server counts about itself, in one registry that scrapes as Prometheus text. The loop's hot
/// paths only bump plain counters (an array slot per head, found through a small table made at start-up) or
/// observe into a histogram, neither of which allocates; the per-head counters, the gauges and the outbox
/// figures are copied into the registry when it is scraped.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>Tick time buckets, 0.5 ms to 100 ms (the tick at the default rate is 50 ms).</summary>
    public static readonly double[] TickBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1];

    private static readonly double[] WriteBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1];
    private static readonly string[] RefusalLabels = [.. Enum.GetNames<Refusal>().Select(SnakeCase)];

    private readonly HeadCounts inbound = new(typeof(ClientHead));
    private readonly HeadCounts outbound = new(typeof(ServerHead));
    private readonly Counter.Child[] refused;
    private readonly Counter messagesIn;
    private readonly Counter messagesOut;
    private readonly Gauge players;
    private readonly Gauge connections;
    private readonly Gauge outboxPending;
    private readonly Gauge outboxLargest;
    private readonly Histogram tickSeconds;
    private readonly Histogram writeSeconds;
    private readonly Gauge writerQueue;
    private ConcurrentDictionary<int, ClientSession>? sessions;
    private Data.ProgressWriter? writer;
    private int playersOnline;

    public ServerMetrics()
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        players = factory.CreateGauge("holdout_players_online", "Players in the world.");
        connections = factory.CreateGauge("holdout_connections", "Open game connections.");
        messagesIn = factory.CreateCounter("holdout_messages_in_total", "Messages received, by head.", "head");
        messagesOut = factory.CreateCounter("holdout_messages_out_total", "Messages queued to clients, by head.", "head");
        outboxPending = factory.CreateGauge("holdout_outbox_pending_bytes", "Bytes waiting in all outboxes.");
        outboxLargest = factory.CreateGauge("holdout_outbox_largest_bytes", "Bytes waiting in the fullest outbox.");
        var refusals = factory.CreateCounter("holdout_refused_total", "Requests and connections refused, by reason.", "reason");
        refused = [.. RefusalLabels.Select(label => refusals.WithLabels(label))];
        tickSeconds = factory.CreateHistogram("holdout_tick_seconds", "Time one world tick takes.", new HistogramConfiguration { Buckets = TickBuckets });
        writerQueue = factory.CreateGauge("holdout_database_queue_jobs", "Jobs waiting for the database writer.");
        writeSeconds = factory.CreateHistogram("holdout_database_write_seconds", "Time one batch of saved progress takes to commit.", new HistogramConfiguration { Buckets = WriteBuckets });
        Registry.AddBeforeCollectCallback(Publish);
    }

    public CollectorRegistry Registry { get; } = Prometheus.Metrics.NewCustomRegistry();

    /// <summary>Players in the world, as the loop last saw them.</summary>
    public int PlayersOnline => Volatile.Read(ref playersOnline);

    public int Connections => sessions?.Count ?? 0;

    public long MessagesIn => inbound.Total;

    public long MessagesOut => outbound.Total;

    public long Ticks => tickSeconds.Count;

    public long RefusedOf(Refusal reason) => (long)refused[(int)reason].Value;

    public static string LabelOf(Refusal reason) => RefusalLabels[(int)reason];

    /// <summary>The sessions whose count and outboxes are reported.</summary>
    public void Track(ConcurrentDictionary<int, ClientSession> open) => sessions = open;

    /// <summary>The database writer whose queue is reported.</summary>
    public void TrackWriter(Data.ProgressWriter queue) => writer = queue;

    /// <summary>Counts a message taken by the loop (on the loop's thread only).</summary>
    public void Received(int head) => inbound.Add(head);

    /// <summary>Counts a message the loop queued to a client (on the loop's thread only).</summary>
    public void Sent(int head) => outbound.Add(head);

    /// <summary>Counts a message queued to a client from another thread.</summary>
    public void SentFromAnyThread(int head) => outbound.AddFromAnyThread(head);

    public void Refused(Refusal reason) => refused[(int)reason].Inc();

    public void SetPlayersOnline(int count) => Volatile.Write(ref playersOnline, count);

    /// <summary>The minute's summary that keeps tick times too, once the server logs one.</summary>
    public MinuteSummary? Summary { get; set; }

    public void Ticked(TimeSpan took)
    {
        tickSeconds.Observe(took.TotalSeconds);
        Summary?.Ticked(took.TotalMilliseconds);
    }

    /// <summary>Times a database write and records it, whether or not it throws.</summary>
    public void TimeWrite(Action write)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            write();
        }
        finally
        {
            writeSeconds.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    /// <summary>Bytes pending in all outboxes and in the fullest one.</summary>
    public (long Total, int Largest) Outboxes()
    {
        long total = 0;
        int largest = 0;
        if (sessions != null)
        {
            foreach (var s in sessions.Values)
            {
                int pending = s.Outbox.PendingBytes;
                total += pending;
                largest = Math.Max(largest, pending);
            }
        }
        return (total, largest);
    }

    /// <summary>Writes the registry in the text exposition format.</summary>
    public Task WriteAsync(Stream to, CancellationToken cancel) => Registry.CollectAndExportAsTextAsync(to, cancel);

    private void Publish()
    {
        players.Set(PlayersOnline);
        connections.Set(Connections);
        var (total, largest) = Outboxes();
        outboxPending.Set(total);
        outboxLargest.Set(largest);
        writerQueue.Set(writer?.Pending ?? 0);
        inbound.PublishTo(messagesIn);
        outbound.PublishTo(messagesOut);
    }

    private static string SnakeCase(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(c) : c.ToString()));

    /// <summary>
    /// One counter per head of a direction, plus one for heads not in the protocol. A message costs a probe
    /// of a small open-addressed table and a plain increment: the loop is the only thread that counts into
    /// <see cref="counts"/>; the rare message sent from another thread goes to <see cref="elsewhere"/>, atomically.
    /// </summary>
    private sealed class HeadCounts
    {
        private const string Other = "other";
        private readonly int[] keys;
        private readonly int[] slots;
        private readonly int shift;
        private readonly string[] labels;
        private readonly long[] counts;
        private readonly long[] elsewhere;

        public HeadCounts(Type heads)
        {
            var numbers = heads.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!)
                .Where(n => n != 0).Distinct().Order().ToArray();
            labels = [Other, .. numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];
            counts = new long[labels.Length];
            elsewhere = new long[labels.Length];
            // A table at most a quarter full, so that a probe seldom goes past its first cell.
            int bits = Math.Max(4, 2 + (int)Math.Ceiling(Math.Log2(numbers.Length + 1)));
            shift = 32 - bits;
            keys = new int[1 << bits];
            slots = new int[1 << bits];
            for (int n = 0; n < numbers.Length; n++)
            {
                int i = Cell(numbers[n]);
                while (keys[i] != 0) i = (i + 1) & (keys.Length - 1);
                keys[i] = numbers[n];
                slots[i] = n + 1;
            }
        }

        public long Total
        {
            get
            {
                long sum = 0;
                for (int i = 0; i < counts.Length; i++) sum += Volatile.Read(ref counts[i]) + Interlocked.Read(ref elsewhere[i]);
                return sum;
            }
        }

        /// <summary>Counts a message on the loop's thread.</summary>
        public void Add(int head) => counts[SlotOf(head)]++;

        public void AddFromAnyThread(int head) => Interlocked.Increment(ref elsewhere[SlotOf(head)]);

        /// <summary>Copies the heads seen so far into labelled children of a counter.</summary>
        public void PublishTo(Counter counter)
        {
            for (int i = 0; i < counts.Length; i++)
            {
                long n = Volatile.Read(ref counts[i]) + Interlocked.Read(ref elsewhere[i]);
                if (n > 0) counter.WithLabels(labels[i]).IncTo(n);
            }
        }

        private int Cell(int head) => (int)(unchecked((uint)head * 2654435769u) >> shift);

        private int SlotOf(int head)
        {
            for (int i = Cell(head); ; i = (i + 1) & (keys.Length - 1))
            {
                int key = keys[i];
                if (key == head) return slots[i];
                if (key == 0) return 0;
            }
        }
    }
}
