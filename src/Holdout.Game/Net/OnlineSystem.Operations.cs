using System.Net.Sockets;

namespace Holdout.Game.Net;

/// <summary>
/// The reusable state of the one read and the one write in flight, so that starting either allocates
/// nothing. A pair is made for each socket: a late completion from a closed socket then never shares its
/// state with the next connection's operations. Both carry the connection record as their state.
/// </summary>
public sealed partial class OnlineSystem
{
    private Socket? operationsSocket;
    private (SocketAsyncEventArgs Read, SocketAsyncEventArgs Write) operations;
    private EventHandler<SocketAsyncEventArgs>? readCompleted;
    private EventHandler<SocketAsyncEventArgs>? writeCompleted;

    /// <summary>The read and write states for this socket; made on its first operation.</summary>
    private (SocketAsyncEventArgs Read, SocketAsyncEventArgs Write) OperationsFor(Socket socket, ServerInfo data)
    {
        if (operationsSocket == socket) return operations;
        var read = new SocketAsyncEventArgs { UserToken = data };
        read.Completed += readCompleted ??= (_, e) => AsyncBeginRecv(e);
        var write = new SocketAsyncEventArgs { UserToken = data };
        write.Completed += writeCompleted ??= (_, e) => AsyncBeginSend(e);
        operations = (read, write);
        operationsSocket = socket;
        return operations;
    }
}
