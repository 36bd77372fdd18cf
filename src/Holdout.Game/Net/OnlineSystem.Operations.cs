using System.Net.Sockets;

namespace Holdout.Game.Net;

/// <summary>
/// The reusable state of the one read and the one write in flight, so that starting either allocates
/// nothing. A pair is made for each socket, with the count of the client it belongs to: a late completion
/// from a closed socket then never shares its state with the next connection's operations, and is known
/// as old. Both carry the connection record as their state.
/// </summary>
public sealed partial class OnlineSystem
{
    /// <summary>A read or write state that knows which client it was made for.</summary>
    private sealed class ConnectionOperation(int generation) : SocketAsyncEventArgs
    {
        public int Generation { get; } = generation;
    }

    private Socket? operationsSocket;
    private (ConnectionOperation Read, ConnectionOperation Write) operations;
    private EventHandler<SocketAsyncEventArgs>? readCompleted;
    private EventHandler<SocketAsyncEventArgs>? writeCompleted;

    /// <summary>The read and write states for this socket; made on its first operation.</summary>
    private (ConnectionOperation Read, ConnectionOperation Write) OperationsFor(Socket socket, ServerInfo data)
    {
        if (operationsSocket == socket) return operations;
        int generation = Generation;
        var read = new ConnectionOperation(generation) { UserToken = data };
        read.Completed += readCompleted ??= (_, e) => AsyncBeginRecv((ConnectionOperation)e);
        var write = new ConnectionOperation(generation) { UserToken = data };
        write.Completed += writeCompleted ??= (_, e) => AsyncBeginSend((ConnectionOperation)e);
        operations = (read, write);
        operationsSocket = socket;
        return operations;
    }
}
