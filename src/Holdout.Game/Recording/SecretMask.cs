using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Recording;

/// <summary>
/// The secrets that travel in outbound frames: the session token of <see cref="LoginRequest"/> and the
/// password of <see cref="RegisterRequest"/>. A recording writes those frames with the fields replaced by
/// <see cref="Masked"/>, re-encoded through the message types themselves, so a recording or a bug bundle
/// can be handed to anyone. No inbound message carries a secret.
/// </summary>
public static class SecretMask
{
    public const string Masked = "***";

    /// <summary>Whether an outbound frame's head is one that carries a secret.</summary>
    public static bool CarriesSecret(ReadOnlySpan<byte> outboundFrame, byte key)
    {
        if (outboundFrame.Length < FrameCodec.ClientHeaderSize) return false;
        int head = (outboundFrame[0] ^ key) | (outboundFrame[1] ^ key) << 8 | (outboundFrame[2] ^ key) << 16 | (outboundFrame[3] ^ key) << 24;
        return head == ClientHead.LoginRequest || head == ClientHead.RegisterRequest;
    }

    /// <summary>
    /// Writes the outbound frame with its secret fields masked into <paramref name="destination"/> (at least as
    /// long as the frame) and returns the written length. A frame that cannot be decoded keeps its header and
    /// loses its whole payload (zeros), so nothing of it leaks either.
    /// </summary>
    public static int Mask(ReadOnlySpan<byte> outboundFrame, byte key, Span<byte> destination)
    {
        var frame = destination[..outboundFrame.Length];
        FrameCodec.Scramble(outboundFrame, frame, key);
        int head = Wire.I32(frame, 0);
        var payload = frame[FrameCodec.ClientHeaderSize..];
        if (head == ClientHead.LoginRequest && LoginRequest.TryRead(payload, out var login) && payload.Length == login.Length)
            (login with { SessionToken = Masked }).Write(payload);
        else if (head == ClientHead.RegisterRequest && RegisterRequest.TryRead(payload, out var register) && payload.Length == register.Length)
            (register with { Password = Masked }).Write(payload);
        else
            payload.Clear();
        FrameCodec.Scramble(frame, key);
        return frame.Length;
    }

    /// <summary>The secret texts an outbound frame carries (the token, the password); none for other frames.</summary>
    public static IEnumerable<string> SecretsIn(ReadOnlySpan<byte> outboundFrame, byte key)
    {
        if (!CarriesSecret(outboundFrame, key)) return [];
        var frame = outboundFrame.ToArray();
        FrameCodec.Scramble(frame, key);
        var payload = frame.AsSpan(FrameCodec.ClientHeaderSize);
        int head = Wire.I32(frame, 0);
        if (head == ClientHead.LoginRequest && LoginRequest.TryRead(payload, out var login)) return [Unpadded(login.SessionToken)];
        if (head == ClientHead.RegisterRequest && RegisterRequest.TryRead(payload, out var register)) return [Unpadded(register.Password)];
        return [];
    }

    /// <summary>A fixed-width text field as it was typed, without the zeros that fill the field.</summary>
    private static string Unpadded(string field) => field.TrimEnd('\0');
}
