using System.Collections.Concurrent;
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Core;

/// <summary>Queues continuations posted from any thread and runs them on the main thread at the start of a frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread is never blocked on");

    public override SynchronizationContext CreateCopy() => this;

    internal void RunPending(Log log)
    {
        int n = queue.Count; // work posted while running waits for the next frame
        while (n-- > 0 && queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { log.Error($"posted work: {ex}"); }
        }
    }
}
