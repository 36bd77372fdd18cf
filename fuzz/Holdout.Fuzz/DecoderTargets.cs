using System.Reflection;
using Holdout.Protocol;
using static Holdout.Fuzz.InvariantBrokenException;

namespace Holdout.Fuzz;

/// <summary>
/// Every message decoder of the protocol, found by reflection (each type's static
/// <c>TryRead(ReadOnlySpan&lt;byte&gt;, out T)</c>), so a new message is fuzzed as soon as it exists.
/// Input: one byte choosing the decoder, then the payload.
/// </summary>
public static class DecoderTargets
{
    private delegate bool TryRead<T>(ReadOnlySpan<byte> payload, out T message);

    /// <summary>One decoder and what is known of its layout.</summary>
    public sealed class Decoder
    {
        public Decoder(Type type, int? size, Func<byte[], (bool Accepted, object? Message)> read, Func<object, byte[]>? write, bool carriesFloats)
        {
            Type = type;
            CarriesFloats = carriesFloats;
            Size = size;
            Read = read;
            Write = write;
        }

        public Type Type { get; }

        /// <summary>The least payload the message's layout holds (its <c>Size</c>: all of it for a fixed layout).</summary>
        public int? Size { get; }

        public Func<byte[], (bool Accepted, object? Message)> Read { get; }

        /// <summary>The message's <c>ToPayload</c>, when it has one.</summary>
        public Func<object, byte[]>? Write { get; }

        /// <summary>
        /// The message holds metres as floats, which travel as truncated centimetres: a round trip may move
        /// a value by a centimetre, so its bytes are not expected to come back identical.
        /// </summary>
        public bool CarriesFloats { get; }

        public override string ToString() => Type.Name;
    }

    public static IReadOnlyList<Decoder> All { get; } = Find();

    private static List<Decoder> Find()
    {
        var found = new List<Decoder>();
        // Concrete message types only: an interface that declares TryRead has nothing to run.
        var types = typeof(FrameCodec).Assembly.GetExportedTypes().Where(t => !t.IsInterface && !t.ContainsGenericParameters);
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var ps = method.GetParameters();
                if (method.Name != "TryRead" || method.IsAbstract || method.ReturnType != typeof(bool) || ps.Length != 2) continue;
                if (ps[0].ParameterType != typeof(ReadOnlySpan<byte>) || !ps[1].IsOut) continue;
                var messageType = ps[1].ParameterType.GetElementType()!;
                var make = typeof(DecoderTargets).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(messageType);
                var read = (Func<byte[], (bool, object?)>)make.Invoke(null, [method])!;
                // Every message states the least payload its layout can hold (the whole layout when it is fixed).
                var size = type.GetProperty("Size", BindingFlags.Public | BindingFlags.Static) is { PropertyType: var t } property && t == typeof(int)
                    ? (int?)property.GetValue(null)
                    : null;
                var toPayload = messageType.GetMethod("ToPayload", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                Func<object, byte[]>? write = toPayload?.ReturnType == typeof(byte[]) ? m => (byte[])toPayload.Invoke(m, null)! : null;
                found.Add(new Decoder(type, size, read, write, CarriesFloats(messageType, 0)));
            }
        }
        return found;
    }

    private static bool CarriesFloats(Type type, int depth)
    {
        if (type == typeof(float) || type == typeof(double)) return true;
        if (depth > 3 || type.IsPrimitive || type == typeof(string)) return false;
        if (type.IsArray) return CarriesFloats(type.GetElementType()!, depth + 1);
        if (type.IsGenericType && type.GetGenericArguments().Any(a => CarriesFloats(a, depth + 1))) return true;
        return type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.GetIndexParameters().Length == 0 && CarriesFloats(p.PropertyType, depth + 1));
    }

    private static Func<byte[], (bool, object?)> Make<T>(MethodInfo method)
    {
        var tryRead = method.CreateDelegate<TryRead<T>>();
        return payload => (tryRead(payload, out var message), message);
    }

    public static void Decoders(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty) return;
        Check(All[input[0] % All.Count], input[1..].ToArray());
    }

    /// <summary>
    /// No decoder throws. A decoder refuses every payload shorter than the least its layout holds. What a
    /// decoder accepts, its message writes back as a payload the decoder accepts again (at least that
    /// long), and, for messages without float fields, that writes back
    /// the same bytes: the encoding of a decoded message is stable.
    /// </summary>
    public static void Check(Decoder decoder, byte[] payload)
    {
        var (accepted, message) = Read(decoder, payload);
        if (decoder.Size is int size && size > 0)
        {
            var shorter = payload.AsSpan(0, Math.Min(payload.Length, size - 1)).ToArray();
            Require(!Read(decoder, shorter).Accepted, $"{decoder} accepted {shorter.Length} bytes where its layout needs {size}");
        }
        if (!accepted || decoder.Write == null) return;
        Require(message != null, $"{decoder} accepted a payload and gave no message");
        var written = decoder.Write(message!);
        if (decoder.Size is int least) Require(written.Length >= least, $"{decoder} wrote {written.Length} bytes where its layout needs {least}");
        var (again, reread) = Read(decoder, written);
        Require(again, $"{decoder} refused the payload its own message wrote");
        if (decoder.CarriesFloats) return;
        var rewritten = decoder.Write(reread!);
        Require(rewritten.AsSpan().SequenceEqual(written), $"{decoder} wrote different bytes for the message it read back");
    }

    private static (bool Accepted, object? Message) Read(Decoder decoder, byte[] payload)
    {
        try { return decoder.Read(payload); }
        catch (Exception ex) when (ex is not InvariantBrokenException)
        {
            throw new InvariantBrokenException($"{decoder} threw on {payload.Length} bytes", ex);
        }
    }
}
