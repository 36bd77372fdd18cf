using Holdout.Protocol;

namespace Holdout.Game.Net;

/// <summary>
/// The inbound messages by head: each payload is decoded as the message its head names and handed to the
/// handler that the message's owner registered. The handlers are made once, at registration; a dispatch
/// allocates nothing of its own.
/// </summary>
public sealed class MessageTable
{
    private readonly Dictionary<int, Handler> handlers = [];

    /// <summary>Hands every well-formed <typeparamref name="T"/> to <paramref name="handle"/>; one handler per head.</summary>
    public void Register<T>(Action<T> handle) where T : IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handlers.TryAdd(T.Head, new Handler<T>(handle)))
            throw new InvalidOperationException($"head {T.Head} ({typeof(T).Name}) already has a handler");
    }

    /// <summary>Whether a handler is registered for the head.</summary>
    public bool Handles(int head) => handlers.ContainsKey(head);

    /// <summary>
    /// Decodes the payload by its head and hands it on. A head that nobody registered is passed over.
    /// </summary>
    /// <returns>False only when the head is known and its payload is malformed (the handler is not called).</returns>
    public bool Dispatch(int head, ReadOnlySpan<byte> payload) =>
        !handlers.TryGetValue(head, out var handler) || handler.TryHandle(payload);

    /// <summary>The payload decoded as its head's message, shown by the message type itself; null for an unknown head or a malformed payload.</summary>
    public string? Describe(int head, ReadOnlySpan<byte> payload) =>
        handlers.TryGetValue(head, out var handler) ? handler.Describe(payload) : null;

    private abstract class Handler
    {
        public abstract bool TryHandle(ReadOnlySpan<byte> payload);

        public abstract string? Describe(ReadOnlySpan<byte> payload);
    }

    private sealed class Handler<T>(Action<T> handle) : Handler where T : IMessage<T>
    {
        public override bool TryHandle(ReadOnlySpan<byte> payload)
        {
            if (!T.TryRead(payload, out var message)) return false;
            handle(message);
            return true;
        }

        public override string? Describe(ReadOnlySpan<byte> payload) => T.TryRead(payload, out var message) ? message.ToString() : null;
    }
}
