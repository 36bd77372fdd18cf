using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>
/// Names that pass for another player's (its name with something blank or invisible after it, or in other
/// letter forms), names that show nothing, and a chat line that is not UTF-8.
/// </summary>
public sealed partial class CheatingClientTests
{
    [SuppressMessage("Style", "IDE0052", Justification = "Gathered by reflection into the theory of CheatingClientTests.cs")]
    private static readonly Cheat[] NameCases =
    [
        .. new (string What, string Taken, string Asked)[]
        {
            ("a trailing space", "阿明", "阿明 "),
            ("a trailing no-break space", "阿明", "阿明\u00A0"),
            ("a trailing Hangul filler", "阿明", "阿明\u3164"),
            ("a trailing variation selector", "阿明", "阿明\uFE0F"),
            ("a trailing combining accent", "阿明", "阿明\u0301"),
            ("full-width letters", "King", "ＫＩＮＧ"),
            ("other letter case", "King", "kINg"),
        }.Select(c => new Cheat($"rename to another player's name with {c.What}", w => RenameTo(w, c.Taken, c.Asked, RenameSystem.Taken))),
        new("rename to Hangul fillers only", w => RenameTo(w, null, "\u3164\u3164", RenameSystem.Empty)),
        new("rename to Braille blanks only", w => RenameTo(w, null, "\u2800", RenameSystem.Empty)),
        new("chat lines that are not UTF-8", ChatInvalidUtf8),
    ];

    /// <summary>A player asks for a name, another player holding <paramref name="taken"/> (when given): refused with the reason, its name kept.</summary>
    private static void RenameTo(ManualWorld world, string? taken, string asked, string reason)
    {
        if (taken != null) world.Enter(taken, 30, 30);
        var (c, id) = world.Enter("改名者", 20, 20);
        var field = new byte[RenameRequest.Size];
        BinaryPrimitives.WriteInt32LittleEndian(field, id);
        Encoding.UTF8.GetBytes(asked, field.AsSpan(4));
        c.Send(ClientHead.RenameRequest, field);
        // The database answers a name it was asked for after the loop has gone on: wait for the answer itself.
        Assert.Equal((null, reason), RenameTests.Answer(c, id));
        Assert.Equal("改名者", world.OnLoop(() => world.Server.World.InGame[id].Progress.Nick));
    }

    /// <summary>Lines whose bytes are no UTF-8 (bytes that never begin a character, and an overlong slash) reach no one; the run is logged once.</summary>
    private static void ChatInvalidUtf8(ManualWorld world)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 12, 12);
        foreach (byte[] text in new[] { new byte[] { 0xE4, 0xBD, 0xA0, 0xFF, 0xFE }, [0x61, 0xC0, 0xAF, 0x62] })
        {
            var payload = new byte[ChatSend.Size + text.Length];
            BinaryPrimitives.WriteInt32LittleEndian(payload, idA);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), text.Length + 1);
            text.CopyTo(payload, 8);
            a.Send(ClientHead.ChatSend, payload);
        }
        a.Sync();
        Assert.DoesNotContain(b.Sync(), m => m.Head == ServerHead.ChatText);
        Assert.Single(world.Lines, l => l.Contains("不是有效的 UTF-8", StringComparison.Ordinal));
    }
}
