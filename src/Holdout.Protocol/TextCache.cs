using System.Text;

namespace Holdout.Protocol;

/// <summary>
/// The strings of short fixed-width text fields (names), kept per thread by their bytes: the same name
/// arriving again in every zombie's or player's report comes back as the string made the first time,
/// so steady traffic decodes no new strings. Direct-mapped and small; a collision only decodes anew.
/// </summary>
internal static class TextCache
{
    /// <summary>Fields up to this many bytes are kept; longer texts (chat, notices) are decoded each time.</summary>
    public const int MaxWidth = 64;

    private const int Slots = 256;

    [ThreadStatic]
    private static Entry[]? entries;

    private sealed class Entry(byte[] bytes, Encoding encoding, string text)
    {
        public byte[] Bytes { get; } = bytes;

        public Encoding Encoding { get; } = encoding;

        public string Text { get; } = text;
    }

    public static string Decode(ReadOnlySpan<byte> field, Encoding encoding)
    {
        if (field.Length > MaxWidth) return encoding.GetString(field);
        var table = entries ??= new Entry[Slots];
        uint hash = 2166136261;
        foreach (byte b in field) hash = (hash ^ b) * 16777619;
        ref var slot = ref table[hash % Slots];
        if (slot is { } hit && ReferenceEquals(hit.Encoding, encoding) && field.SequenceEqual(hit.Bytes)) return hit.Text;
        string text = encoding.GetString(field);
        slot = new Entry(field.ToArray(), encoding, text);
        return text;
    }
}
