using Holdout.Protocol;

namespace Holdout.Game.Net;

/// <summary>
/// The protocol inspector's ring of the last messages in both directions. An entry keeps what the connection
/// already has (the inbound payload array the parse pass made, the outbound message) and is decoded only when
/// it is shown, by the message type itself. Nothing is recorded unless <see cref="Recording"/> is set.
/// </summary>
public sealed class ProtocolRecord
{
    public const int Capacity = 300;

    private readonly Entry[] entries = new Entry[Capacity];
    private int next;

    /// <summary>Whether messages are recorded: the inspector is open and not paused.</summary>
    public bool Recording { get; set; }

    /// <summary>Entries held, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Moves on with every recorded message, so a view knows when to show its rows again.</summary>
    public long Version { get; private set; }

    public void Inbound(long milliseconds, int head, byte[] payload, int size) =>
        Add(new Entry(milliseconds, false, head, payload, Math.Clamp(size, 0, payload.Length), null));

    public void Outbound<T>(long milliseconds, in T message) where T : IMessage<T> =>
        Add(new Entry(milliseconds, true, T.Head, null, message.Length, message));

    public void OutboundRaw(long milliseconds, int head, int size) => Add(new Entry(milliseconds, true, head, null, size, null));

    /// <summary>The entry <paramref name="age"/> messages back, 0 the newest.</summary>
    public Entry this[int age]
    {
        get
        {
            if ((uint)age >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(age));
            return entries[(next - 1 - age + Capacity) % Capacity];
        }
    }

    public void Clear()
    {
        Array.Clear(entries);
        next = Count = 0;
        Version++;
    }

    private void Add(in Entry entry)
    {
        entries[next] = entry;
        next = (next + 1) % Capacity;
        if (Count < Capacity) Count++;
        Version++;
    }

    /// <summary>One message: when, which way, its head, and what it carried.</summary>
    public readonly record struct Entry(long Milliseconds, bool Outbound, int Head, byte[]? Payload, int Size, object? Message)
    {
        /// <summary>
        /// The message as its type shows itself ("Name { Field = value, ... }"): inbound decoded through the
        /// dispatch table's own types, outbound the message that was sent.
        /// </summary>
        public string Describe(OnlineSystem online)
        {
            ArgumentNullException.ThrowIfNull(online);
            if (Outbound) return Message?.ToString() ?? $"原始消息 {{ {Size} 字节 }}";
            return online.DescribeInbound(Head, Payload.AsSpan(0, Size)) ?? (online.Handles(Head) ? $"格式错误 {{ {Size} 字节 }}" : $"未登记 {{ {Size} 字节 }}");
        }
    }
}
