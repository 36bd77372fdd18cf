/*
 * Keeps delayed and repeating operations in one unsorted list and runs the due ones when RunDue is
 * called. Schedule only appends, and cancelling only flags entries, so indexes stay valid while an
 * operation schedules or cancels from inside RunDue. RunDue rescans the list before each run, so
 * such a cancellation takes effect at once, and it removes flagged entries at the end.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Scheduling;

/// <summary>Delayed and repeated operations of components, run after each frame's update in due order.</summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action Operation;
        public double Due;
        /// <summary>
        /// Added to Due on each run; zero or less means the entry runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
        /// <summary>
        /// Grows with each Schedule call: it breaks ties between equal due times and marks which
        /// entries are newer than a pass.
        /// </summary>
        public long Sequence;
    }

    private readonly List<Entry> entries = [];
    private readonly Func<double> now;
    private long sequence;

    internal Scheduler(Func<double> now) => this.now = now;

    /// <summary>
    /// Includes cancelled entries until RunDue removes them.
    /// </summary>
    public int Count => entries.Count;

    internal void Schedule(Component owner, Action operation, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(operation);
        entries.Add(new Entry { Owner = owner, Operation = operation, Due = now() + Math.Max(0f, delay), Rate = rate, Sequence = sequence++ });
    }

    internal void Cancel(Component owner, Action operation)
    {
        // The span reaches the structs inside the list, so the flag is set in place rather than on
        // a copy.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && span[i].Operation.Equals(operation)) span[i].Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner) span[i].Cancelled = true;
    }

    internal bool IsScheduled(Component owner, Action operation)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Operation.Equals(operation)) return true;
        return false;
    }

    /// <summary>Runs every operation that is due, earliest first; operations scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue(Log log)
    {
        double t = now();
        long firstLater = sequence;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Due > t || e.Sequence >= firstLater) continue;
                if (next < 0 || e.Due < entries[next].Due || (e.Due == entries[next].Due && e.Sequence < entries[next].Sequence)) next = i;
            }
            if (next < 0) break;

            var entry = entries[next];
            if (entry.Owner.IsDestroyed)
            {
                MarkCancelled(next);
                continue;
            }
            if (entry.Rate > 0f)
            {
                entry.Due += entry.Rate;
                // With Due 1, Rate 0.5 and t 3.2, 1.5 is already past, so the next run is at 3.7;
                // Due thus passes t and the entry runs once per pass.
                if (entry.Due <= t) entry.Due = t + entry.Rate; // after a long pause, resume the rhythm rather than catch up
                entries[next] = entry;
            }
            else
            {
                // Flagged before the call, so an operation that throws is not run again.
                MarkCancelled(next);
            }
            try { entry.Operation(); }
            catch (Exception ex) { log.Error($"{entry.Owner.GetType().Name}.{entry.Operation.Method.Name}: {ex}"); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    private void MarkCancelled(int index)
    {
        var e = entries[index];
        e.Cancelled = true;
        entries[index] = e;
    }
}
