using Holdout.Server.World;

namespace Holdout.Server.Simulation;

internal enum LoopEventKind
{
    /// <summary>A client's request: head and payload.</summary>
    Frame,
    Connected,
    Disconnected,
    /// <summary>A login looked up off the loop; the state is its <see cref="LoginOutcome"/>.</summary>
    LoginLoaded,
    /// <summary>Time to run the ticks that are due by the clock.</summary>
    CatchUp,
    /// <summary>Work to run on the loop; the state is a <see cref="LoopCall"/>.</summary>
    Call,
}

/// <summary>One item on the world loop's queue.</summary>
internal readonly record struct LoopEvent(LoopEventKind Kind, ClientSession? Session, int Head, byte[]? Payload, object? State)
{
    public static LoopEvent Frame(ClientSession session, int head, byte[] payload) => new(LoopEventKind.Frame, session, head, payload, null);

    public static LoopEvent Connected(ClientSession session) => new(LoopEventKind.Connected, session, 0, null, null);

    public static LoopEvent Disconnected(ClientSession session) => new(LoopEventKind.Disconnected, session, 0, null, null);

    public static LoopEvent LoginLoaded(ClientSession session, LoginOutcome outcome) => new(LoopEventKind.LoginLoaded, session, 0, null, outcome);

    /// <summary>Work for the loop from another thread, when no one waits for it.</summary>
    public static LoopEvent Call(Action work) => new(LoopEventKind.Call, null, 0, null, new LoopCall(work));
}

/// <summary>Work handed to the loop by another thread, and the signal that it has run.</summary>
internal sealed class LoopCall(Action work)
{
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Done => done.Task;

    public void Run()
    {
        try
        {
            work();
            done.TrySetResult();
        }
        catch (Exception ex)
        {
            done.TrySetException(ex);
        }
    }
}
