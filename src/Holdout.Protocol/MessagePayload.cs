namespace Holdout.Protocol;

/// <summary>The payload of a message as a new array.</summary>
public static class MessagePayload
{
    public static byte[] Of<T>(in T message) where T : IMessage<T>
    {
        int length = message.Length;
        if (length == 0) return [];
        var payload = new byte[length];
        message.Write(payload);
        return payload;
    }
}
